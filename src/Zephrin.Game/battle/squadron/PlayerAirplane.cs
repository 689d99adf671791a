/*
 * Runs the player's airplane through a battle by polling a skill-time callback and turning the
 * answers into effects and a life state. Init finds the nodes, and RefreshInit must follow to
 * supply the callbacks and reset the state before Updata is stepped. Updata compares the running
 * skills with the flags of the previous step, and a change switches the effect node and recomputes
 * the life state. A dash that ends also starts the clearing blast. The blast and the muzzle flash
 * are timers that other methods start and Updata advances.
 */
using System.Numerics;
using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;
using Zyn;

namespace Zephrin.Game.Battle;

/// <summary>
/// The player's airplane in battle: its skin, muzzle flash, the shield, magnet and dash effects
/// of the skills that run, its life state and the clearing blast when a dash ends.
/// </summary>
public sealed class PlayerAirplane : CacheObj
{
    public const string RAG_AIRPLANE = "RagAirPlane";
    public const string IMG_GUNPOINT = "ImgGunpoint";
    public const string BULLET_POINT = "ImgGunpoint/BulletPoint";
    public const string RAW_DASH_EFFECT = "EffectPlane/RawDashEffect";
    public const string RAG_SHIELD = "EffectPlane/RagShield";
    public const string IMG_CILI = "EffectPlane/ImgCili";
    public const string DIE_EFFECT = "AirplaneDie/DieEffect";
    public const string BLAST_CHECK = "BlastCheck";
    /// <summary>The clearing blast's square when a dash ends.</summary>
    public const float CLEAR_SIZE = 1750f;

    BoxCollider2D? _collider;
    BoxCollider2D? _blastCollider;
    Node? _blastNode;
    RawImage? _skin;
    Image? _gunpoint;
    Node? _bulletPoint, _dash, _shield, _cili;
    RawImage? _shieldImage;
    ParticleSystem? _dieEffect;
    Collider2dHelper? _helper;
    Func<DropItemsType, float>? _getSkillTimeFunc;
    Action? _airplaneDie, _completeTask;
    AirplaneLifeState _airplaneLifeState;
    int _indexShield;
    /// <summary>
    /// _flashTime is the age of the muzzle flash in seconds; a negative value means no flash is
    /// running.
    /// </summary>
    float _shiledTimer, _magneticTimer, _flashTime = -1f;
    /// <summary>
    /// Skill states seen at the last refresh or update; Updata acts only when the fresh answer
    /// differs from them.
    /// </summary>
    bool _shieldOn, _dashOn;
    /// <summary>
    /// Age of the clearing blast in seconds, negative while none runs.
    /// </summary>
    float _clearTime = -1f;

    public PlayerAirplane(CacheObjType type, Node node) : base(type, node) { }

    public int AirplaneId { get; private set; }

    /// <summary>
    /// Nodes or components that are not found stay null, and later code skips the effect concerned.
    /// The trigger handler is assigned rather than added, so a repeated Init does not stack
    /// handlers.
    /// </summary>
    public override void Init()
    {
        _collider = _gameObject.GetComponent<BoxCollider2D>();
        _blastNode = _gameObject.Find(BLAST_CHECK);
        _blastCollider = _blastNode?.GetComponent<BoxCollider2D>();
        _skin = _gameObject.Find(RAG_AIRPLANE)?.GetComponent<RawImage>();
        _gunpoint = _gameObject.Find(IMG_GUNPOINT)?.GetComponent<Image>();
        _bulletPoint = _gameObject.Find(BULLET_POINT);
        _dash = _gameObject.Find(RAW_DASH_EFFECT);
        _shield = _gameObject.Find(RAG_SHIELD);
        _shieldImage = _shield?.GetComponent<RawImage>();
        _cili = _gameObject.Find(IMG_CILI);
        _dieEffect = _gameObject.Find(DIE_EFFECT)?.GetComponent<ParticleSystem>();
        _helper = _gameObject.GetOrAddComponent<Collider2dHelper>();
        _helper.TriggerEnter2D = OnTriggerEnter;
    }

    public void ResetSweep() => _collider?.ResetSweep();

    /// <summary>
    /// Prepares the airplane for a battle. The skill callback has to be stored before the Running
    /// calls below, which read it.
    /// </summary>
    public void RefreshInit(BattleForm form, Func<DropItemsType, float> getSkillTimeFunc, Action airplaneDie, Action completeTask)
    {
        AirplaneId = form.GetPlayerInfo().AirplaneId;
        _getSkillTimeFunc = getSkillTimeFunc;
        _airplaneDie = airplaneDie;
        _completeTask = completeTask;
        if (_collider != null) _collider.Enabled = true;
        if (_skin != null) _skin.Color = Color.White;
        if (_gunpoint != null) _gunpoint.Color = new Color(1, 1, 1, 0);
        _flashTime = -1f;
        if (_skin != null) _skin.Texture = ResourcesMgr.INSTANCE.GetResoure(ResourcesType.BattleFormAirplaneSkin, BattleText.Number(AirplaneId));
        _blastNode?.SetActive(false);
        _clearTime = -1f;
        // Taking the current states here keeps the next Updata from seeing a false change; a stale
        // true in _dashOn would set off a clearing blast.
        _shieldOn = Running(DropItemsType.SkillShield);
        _dashOn = Running(DropItemsType.SkillDash);
        _shield?.SetActive(_shieldOn);
        _dash?.SetActive(_dashOn);
        _cili?.SetActive(Running(DropItemsType.SkillMagnet));
        _dieEffect?.Stop(true, true);
        // Leaving Die first matters: CheckAirplaneState keeps a lost airplane lost when neither
        // shield nor dash runs.
        _airplaneLifeState = AirplaneLifeState.Battle;
        CheckAirplaneState();
    }

    /// <summary>
    /// A skill counts as running while its time is 0 or more, so exactly 0 still runs; without a
    /// callback the -1 fallback means not running.
    /// </summary>
    bool Running(DropItemsType kind) => (_getSkillTimeFunc?.Invoke(kind) ?? -1f) >= 0f;

    void OnTriggerEnter(BoxCollider2D other)
    {
        if (other.Tag == BattleTags.CompletionTask) _completeTask?.Invoke();
    }

    public AirplaneLifeState GetAirplaneLifeState() => _airplaneLifeState;

    public override void Updata()
    {
        var dt = Time.deltaTime;
        if (_shield != null && _shield.ActiveSelf && _shieldImage != null)
        {
            _shiledTimer += dt;
            if (_shiledTimer >= 0.04f)
            {
                _shiledTimer = 0f;
                var set = ResourcesMgr.INSTANCE.GetResourcesDic(ResourcesType.Shiled);
                if (set is { Count: > 0 })
                {
                    // Textures are keyed by number from 0. The modulo brings an old index back
                    // into range if the set is now smaller, and a missing key keeps the previous
                    // texture while the index still moves on.
                    _indexShield %= set.Count;
                    if (set.TryGetValue(BattleText.Number(_indexShield), out var tex)) _shieldImage.Texture = tex;
                    _indexShield = (_indexShield + 1) % set.Count;
                }
            }
        }
        if (_cili != null && _cili.ActiveSelf)
        {
            _magneticTimer += dt;
            // Turns 10 degrees per 0.01 s whatever the frame rate, carrying the remainder: a 0.035
            // s frame gives three turns, 30 degrees, and leaves about 0.005 s.
            while (_magneticTimer >= 0.01f)
            {
                _magneticTimer -= 0.01f;
                var e = _cili.RectTransform.LocalEulerAngles;
                _cili.RectTransform.LocalEulerAngles = new Vector3(e.X, e.Y, (e.Z + 10f) % 360f);
            }
        }
        var shield = Running(DropItemsType.SkillShield);
        if (shield != _shieldOn)
        {
            _shieldOn = shield;
            _shield?.SetActive(shield);
            CheckAirplaneState();
        }
        var magnet = Running(DropItemsType.SkillMagnet);
        if (_cili != null && _cili.ActiveSelf != magnet) _cili.SetActive(magnet);
        var dash = Running(DropItemsType.SkillDash);
        if (dash != _dashOn)
        {
            _dashOn = dash;
            _dash?.SetActive(dash);
            CheckAirplaneState();
            // Only the change from running to ended gets here. The state check above has already
            // dropped the invincibility unless the shield runs, so the blast does not prolong it.
            if (!dash) ClearArea();
        }
        StepMuzzle(dt);
        StepClear(dt);
    }

    /// <summary>Invincible exactly while the shield or the dash runs (a lost airplane stays lost).</summary>
    public void CheckAirplaneState()
    {
        var shield = Running(DropItemsType.SkillShield);
        var dash = Running(DropItemsType.SkillDash);
        Log.Info((shield ? "True" : "False") + "无敌检查 --- " + (dash ? "True" : "False"));
        // With neither skill running a lost airplane stays lost; a running shield or dash passes
        // this line and revives it.
        if (_airplaneLifeState == AirplaneLifeState.Die && !shield && !dash) return;
        if (_airplaneLifeState == AirplaneLifeState.Die && _skin != null) _skin.Color = Color.White; // revived
        _airplaneLifeState = shield || dash ? AirplaneLifeState.Battle_invincible : AirplaneLifeState.Battle;
        Log.Info(_airplaneLifeState + "当前的状态");
    }

    /// <summary>The clearing blast: for 0.3 s a 1750-unit square around the airplane hits every
    /// block it overlaps as a blast does; then the state check runs again.</summary>
    public void ClearArea()
    {
        if (_blastNode == null || _blastCollider == null) return;
        _blastNode.SetActive(true);
        _blastCollider.Size = new Vector2(CLEAR_SIZE, CLEAR_SIZE);
        _blastCollider.ResetSweep();
        // Starts the timer StepClear advances; a call during a blast restarts it from 0.
        _clearTime = 0f;
    }

    void StepClear(float dt)
    {
        if (_clearTime < 0f) return;
        _clearTime += dt;
        // The ActiveSelf test makes the switch-off happen once, although the timer runs on to 0.6
        // s.
        if (_clearTime >= 0.3f && _blastNode != null && _blastNode.ActiveSelf)
        {
            _blastNode.SetActive(false);
            if (_blastCollider != null) _blastCollider.Size = Vector2.Zero;
        }
        if (_clearTime >= 0.6f)
        {
            _clearTime = -1f;
            CheckAirplaneState();
        }
    }

    /// <summary>Flashes the muzzle (up over 0.1 s, then off) and gives the bullet point.</summary>
    public Node FirePos()
    {
        // A shot during a flash restarts it from transparent.
        _flashTime = 0f;
        if (_gunpoint != null) _gunpoint.Color = new Color(1, 1, 1, 0);
        return _bulletPoint ?? _gameObject;
    }

    void StepMuzzle(float dt)
    {
        if (_flashTime < 0f || _gunpoint == null) return;
        _flashTime += dt;
        // Alpha grows with age, so 0.05 s gives 0.5; at 0.1 s the flash is hidden and its timer
        // disarmed.
        if (_flashTime >= 0.1f) { _flashTime = -1f; _gunpoint.Color = new Color(1, 1, 1, 0); }
        else _gunpoint.Color = new Color(1, 1, 1, _flashTime / 0.1f);
    }

    /// <summary>Lost: the airplane bursts (its skin goes, the smoke plays).</summary>
    public void AirplaneDie()
    {
        _airplaneLifeState = AirplaneLifeState.Die;
        if (_skin != null) _skin.Color = new Color(1, 1, 1, 0);
    }

    /// <summary>
    /// Separate from AirplaneDie, which only sets the state and hides the skin, so the caller
    /// triggers the particles itself.
    /// </summary>
    public void PlayDieEffect() => _dieEffect?.Play();

    public override void Destory()
    {
        CheckAirplaneState();
        _dieEffect?.Stop(true, true);
        base.Destory();
        // Once dropped, a late trigger contact calls nothing; RefreshInit supplies the callbacks
        // again.
        _airplaneDie = null;
        _completeTask = null;
    }
}
