using System.Globalization;
using Zephrin.Engine;

namespace Vantor;

/// <summary>The texture sets preloaded by <see cref="ResourcesMgr"/>.</summary>
public enum ResourcesType
{
    MainFormAirplaneSkin = 0,
    BattleFormAirplaneSkin = 1,
    AirDrop = 2,
    MonsterSkin = 3,
    CloudFrameAnim = 4,
    ElectricityAnim = 5,
    BattleBg = 6,
    DashFrameEffect = 7,
    Shiled = 8,
    SettingFormTogUI = 9,
    RagSpritEffect = 10,
}

/// <summary>
/// The textures the board, the forms and the battle read by set and key, loaded once at start-up
/// from the built-in resources (whatever the content folder does not supply is drawn by the
/// game's procedural art, installed as a resource provider by the executable).
/// </summary>
public sealed class ResourcesMgr
{
    /// <summary>The number of airplane levels that have a skin.</summary>
    public const int AirplaneSkinCount = 50;

    /// <summary>The value names of the air-drop kinds, in ascending value order.</summary>
    public static readonly IReadOnlyList<string> AirDropTypeNames = Enum.GetValues<Zephrin.Game.Hangar.AirDropType>()
        .OrderBy(v => (int)v).Select(v => v.ToString()).ToArray();

    /// <summary>The value names of the battle layout's placement kinds, in ascending value order
    /// (0 to 25; the values 17 and 18 have no name). They are the names of the battle's
    /// MonsterItemType; once that enumeration is in the game this list can be read from it.</summary>
    public static readonly IReadOnlyList<string> MonsterItemTypeNames = new[]
    {
        "None", "Block_1", "Block_2", "Block_3", "Block_4", "Block_5", "Block_6",
        "TransverseBombs_4x4", "LongitudinalBomb_4x4", "Bomb_4x4", "HandicapBlock", "ShufflingBlock",
        "UnKnownBlock", "SkillAttack", "SkillDash", "SkillMagnet", "SkillShield",
        "GoldBlock_1", "GoldBlock_2", "GoldBlock_3", "GoldBlock_4", "GoldBlock_5", "GoldBlock_6", "PPBlock",
    };

    static readonly string[] SkillPickups = { "SkillAttack", "SkillDash", "SkillMagnet", "SkillShield" };

    readonly Dictionary<ResourcesType, Dictionary<string, Texture2D?>> _resourcesDic = new();
    bool _initialised;

    /// <summary>The instance of the current game world (created on first use).</summary>
    public static ResourcesMgr INSTANCE => WorldSingleton.Get(() => new ResourcesMgr());

    /// <summary>True once <see cref="Init"/> ran.</summary>
    public bool IsInitialised => _initialised;

    /// <summary>Loads every texture set, in the game's order. Runs once; a second call only warns.</summary>
    public void Init()
    {
        if (_initialised)
        {
            Zephrin.Engine.Log.Warning("ResourcesMgr.Init: the textures are already loaded");
            return;
        }
        _initialised = true;

        for (var i = 1; i <= AirplaneSkinCount; i++)
        {
            Store(ResourcesType.MainFormAirplaneSkin, Num(i), Load("UIForm/MainForm/AirPlane/plane_" + Num(i) + "c"));
            Store(ResourcesType.BattleFormAirplaneSkin, Num(i), Load("UIForm/MainForm/BattleAirplane/plane_" + Num(i) + "z"));
        }
        foreach (var name in AirDropTypeNames) StoreIfFound(ResourcesType.AirDrop, name, "UIForm/MainForm/AirDrop/" + name);
        foreach (var name in MonsterItemTypeNames) StoreIfFound(ResourcesType.MonsterSkin, name, "UIForm/BattleForm/Monster/" + name);
        StoreIfFound(ResourcesType.MonsterSkin, "ShufflingBlock_Right", "UIForm/BattleForm/Monster/ShufflingBlock_Right");
        for (var i = 0; i <= 43; i++) Store(ResourcesType.CloudFrameAnim, Num(i), Load("UIForm/MainForm/AirplaneFrame/Airplane_" + Num(i)));
        for (var i = 0; i <= 3; i++) Store(ResourcesType.ElectricityAnim, Num(i), Load("UIForm/NewAirplaneForm/shandian" + Num(i)));
        for (var i = 0; i <= 7; i++) Store(ResourcesType.BattleBg, Num(i), Load("UIForm/BattleForm/BattleBg/BattleBg_" + Num(i)));
        for (var i = 1; i <= 8; i++) Store(ResourcesType.Shiled, Num(i - 1), Load("UIForm/BattleForm/Shield/fanghu" + Num(i)));
        for (var i = 1; i <= 3; i++) Store(ResourcesType.DashFrameEffect, Num(i - 1), Load("UIForm/BattleForm/SkillDashFrame/cc" + Num(i)));
        for (var i = 0; i <= 1; i++) Store(ResourcesType.SettingFormTogUI, Num(i), Load("UIForm/SettingForm/turn" + Num(i)));
        for (var i = 0; i <= 9; i++) Store(ResourcesType.RagSpritEffect, Num(i), Load("UIForm/BattleForm/RagSpritEffect/DashEffect" + Num(i)));
        foreach (var name in SkillPickups) Store(ResourcesType.AirDrop, name, Load("UIForm/BattleForm/Monster/" + name));
    }

    /// <summary>The key-to-texture map of a set, or null when nothing was stored for it.</summary>
    public Dictionary<string, Texture2D?>? GetResourcesDic(ResourcesType type) => _resourcesDic.TryGetValue(type, out var d) ? d : null;

    /// <summary>The texture of a set under a key, or null.</summary>
    public Texture2D? GetResoure(ResourcesType type, string key) =>
        _resourcesDic.TryGetValue(type, out var d) && d.TryGetValue(key, out var t) ? t : null;

    static string Num(int i) => i.ToString(CultureInfo.InvariantCulture);

    static Texture2D? Load(string path) => Resources.Load<Texture2D>(path);

    void StoreIfFound(ResourcesType type, string key, string path)
    {
        if (Load(path) is { } t) Store(type, key, t);
    }

    void Store(ResourcesType type, string key, Texture2D? texture)
    {
        if (!_resourcesDic.TryGetValue(type, out var d)) _resourcesDic[type] = d = new Dictionary<string, Texture2D?>(StringComparer.Ordinal);
        if (!d.TryAdd(key, texture))
            Zephrin.Engine.Log.Error($"ResourcesMgr: the key {key} of {type} is stored twice; the first texture is kept");
    }
}
