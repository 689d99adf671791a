using System.Numerics;
using Vantor;
using Zephrin.Engine;
using Zephrin.Game.Battle;
using Zephrin.Game.Hangar;

namespace Zephrin.Desktop;

/// <summary>
/// "--test-scene drops:NAME" flies level 3 with a level-3 airplane and, once the battle runs,
/// sets up what NAME asks for: "drops" (coins and both kinds of box hopping across the field, a
/// skill pickup among them), "SkillAttack", "SkillDash", "SkillMagnet" or "SkillShield" (that
/// skill running, with a few coins around to see the magnet's pull), "skills" (all four), or
/// "lost" (coins and a box picked up, then the airplane is lost and the failure dialog opens).
/// Use a throw-away --data-dir: the sample board is saved.
/// </summary>
internal static class DropsTestScenes
{
    public const string Prefix = "drops:";
    static readonly string[] Names = { "drops", "lost", "skills", "SkillAttack", "SkillDash", "SkillMagnet", "SkillShield" };

    public static bool Show(World world, string name)
    {
        if (!Names.Contains(name))
        {
            Console.Error.WriteLine($"--test-scene: no drops scene '{name}' ({string.Join(", ", Names)})");
            return false;
        }
        if (TestSceneStage.OpenGameScene(world) is not { } player) return false;
        foreach (var (slot, level) in new[] { (0, 3), (1, 3) })
            if (player.GetAirFieldInfos()[slot].IsAllow()) player.AddAirplane(slot, level);
        var mgr = FormMgr.GetInstance();
        mgr.SeekForm(FormType.NewbieBoot)?.SetActive(false);
        new Node("BattleTestScene").AddComponent<Stager>().Scene = name;
        return true;
    }

    /// <summary>Waits for the running battle, then places the scene's drops and skills.</summary>
    sealed class Stager : Component
    {
        [NoClone] public string Scene = "";
        bool _opened, _done;
        float _sinceStart, _nextWave;

        protected override void Update()
        {
            // the hangar opens first (the start form shows it); the battle takes off from there
            if (!_opened)
            {
                if (FormMgr.Peek() is not { } forms || !forms.FormIsShow(FormType.Normal, FormNameConfig.MAIN_FORM)) return;
                _opened = true;
                forms.ShowForm(FormType.Normal, FormNameConfig.BATTLE_FORM, true, 3, 3);
                return;
            }
            if (FormMgr.Peek()?.FindForm(FormNameConfig.BATTLE_FORM) is not BattleForm form || form.State != BattleState.Running) return;
            _sinceStart += Time.deltaTime;
            var area = form.GetNode(BattleForm.SKILL_PLANE_PATH)!.RectTransform;
            Vector3 At(float x, float y) => area.TransformPoint(new Vector3(x, y, 0));
            var drops = DropItemsControl.INSTANCE;
            if (!_done)
            {
                _done = true;
                switch (Scene)
                {
                    case "drops": break;
                    case "lost":
                        foreach (var k in new[] { DropItemsType.Gold, DropItemsType.Gold, DropItemsType.NormalAirDrop })
                            AirplaneControl.GET_OBJ_ACTION?.Invoke(k);
                        break;
                    case "skills":
                        foreach (var k in new[] { DropItemsType.SkillAttack, DropItemsType.SkillDash, DropItemsType.SkillMagnet, DropItemsType.SkillShield })
                            AirplaneControl.GET_OBJ_ACTION?.Invoke(k);
                        break;
                    default:
                        AirplaneControl.GET_OBJ_ACTION?.Invoke(Enum.Parse<DropItemsType>(Scene));
                        break;
                }
            }
            if (Scene == "lost")
            {
                if (_sinceStart > 1.5f && form.State == BattleState.Running) AirplaneControl.AIRPLANE_DIE_ACTION?.Invoke();
                return;
            }
            // a wave of drops every 1.2 s keeps the field busy
            if (_sinceStart < _nextWave) return;
            _nextWave = _sinceStart + 1.2f;
            var wave = (int)(_sinceStart / 1.2f);
            var side = wave % 2 == 0 ? -1f : 1f;
            drops.AddSkill(At(side * 380, 560), DropItemsType.Gold);
            drops.AddSkill(At(side * 150, 420), DropItemsType.Gold);
            drops.AddSkill(At(-side * 260, 300), DropItemsType.Gold);
            if (Scene == "drops" || wave % 3 == 0)
            {
                drops.AddSkill(At(-side * 420, 620), wave % 2 == 0 ? DropItemsType.NormalAirDrop : DropItemsType.GoldAirDrop);
                if (Scene == "drops") drops.AddSkill(At(side * 60, 700), (DropItemsType)(3 + wave % 4));
            }
        }
    }
}
