using Zephrin.Engine;

namespace Zephrin.Art;

public enum ArtKind
{
    /// <summary>A plain texture (<see cref="Texture2D"/>).</summary>
    Texture,
    /// <summary>A texture used as a sprite, usually with a nine-slice border (<see cref="Sprite"/>).</summary>
    Sprite,
    /// <summary>A sound (<see cref="AudioClip"/>).</summary>
    Sound,
}

/// <summary>One asset the game loads by path, with what it takes to generate it.</summary>
public sealed class ArtEntry
{
    internal ArtEntry(string path, ArtKind kind, int width, int height, Vector4Border border, string group, Action<Painter>? paint, Func<SoundClip>? sound)
    {
        Path = path; Kind = kind; Width = width; Height = height; Border = border; Group = group; Paint = paint; Sound = sound;
    }

    /// <summary>The resource path the game loads (no file extension for images; sounds keep their file name).</summary>
    public string Path { get; }
    public ArtKind Kind { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Nine-slice border in pixels (left, bottom, right, top); zero for none.</summary>
    public Vector4Border Border { get; }
    /// <summary>What the asset belongs to ("Airplanes", "Battle", "UI", "Effects", "Sounds", …).</summary>
    public string Group { get; }
    internal Action<Painter>? Paint { get; }
    internal Func<SoundClip>? Sound { get; }
    public bool IsImage => Kind != ArtKind.Sound;
    public override string ToString() => Path;
}

/// <summary>
/// Every image and sound the game loads, by resource path. The game's loaders, the generator,
/// the review sheet and the tests all use this one list.
/// </summary>
public static class ArtCatalog
{
    /// <summary>Bumped whenever any generated image changes; keys the disk cache.</summary>
    public const int GeneratorVersion = 3;

    public const int AirplaneLevels = 50;
    public const string SoundRoot = "Assets/Sounds/";

    // ---- texture sets preloaded by the resource registry ----
    public static string HangarSkin(int level) => $"UIForm/MainForm/AirPlane/plane_{level}c";
    public static string BattleSkin(int level) => $"UIForm/MainForm/BattleAirplane/plane_{level}z";
    public static string AirDrop(string kind) => "UIForm/MainForm/AirDrop/" + kind;
    public static string Monster(string name) => "UIForm/BattleForm/Monster/" + name;
    public static string CloudFrame(int i) => $"UIForm/MainForm/AirplaneFrame/Airplane_{i}";
    public static string Electricity(int i) => $"UIForm/NewAirplaneForm/shandian{i}";
    public static string BattleBackground(int i) => $"UIForm/BattleForm/BattleBg/BattleBg_{i}";
    /// <summary>Shield frames by file number 1..8.</summary>
    public static string ShieldFrame(int fileNumber) => $"UIForm/BattleForm/Shield/fanghu{fileNumber}";
    /// <summary>Dash frames by file number 1..3.</summary>
    public static string DashFrame(int fileNumber) => $"UIForm/BattleForm/SkillDashFrame/cc{fileNumber}";
    public static string SettingToggle(int i) => $"UIForm/SettingForm/turn{i}";
    public static string DashEffect(int i) => $"UIForm/BattleForm/RagSpritEffect/DashEffect{i}";
    public const string BossIcon = "UIForm/MainForm/ShowGameLevelInfo/boosicon";
    public const string GoldLevelIcon = "UIForm/MainForm/AirDrop/NormalAirDrop";
    public static string Sound(string file) => SoundRoot + file;

    public static readonly string[] AirDropKinds = { "NormalAirDrop", "GoldAirDrop", "AdAirDrop" };
    public static readonly string[] BlockNames = { "Block_1", "Block_2", "Block_3", "Block_4", "Block_5", "Block_6" };
    public static readonly string[] SkillNames = { "SkillAttack", "SkillDash", "SkillMagnet", "SkillShield" };
    public static readonly string[] BombNames = { "TransverseBombs_4x4", "LongitudinalBomb_4x4", "Bomb_4x4" };

    /// <summary>Every sound file the game plays (file names as the game names them).</summary>
    public static readonly string[] SoundFiles =
    {
        "MainFormBGM.mp3", "BattleBGM_1.mp3", "BattleBGM_3.mp3", "BtnSound.mp3", "AirplaneDrugStart.mp3",
        "AirplaneDrugEnd.mp3", "SyntheticAircraft .mp3", "MainGetGoldCoinTax.mp3", "AirplaneDown.mp3",
        "NewAirplaneSound.mp3", "TakeOffSound.mp3", "BulletSound.mp3", "BlockHarmSound.mp3", "MetalHarmSound.mp3",
        "BlockDie.mp3", "GetGoldCoinSound.mp3", "ShieldSound.mp3", "PowerFireSound.mp3", "BombSound.wav",
        "TransverseBombsSound.mp3", "MissileWarningSound.mp3", "MissileFly.mp3", "BossCreateBlockSkill.mp3",
        "WarningSound.mp3", "VsBOSS.mp3", "FailSound.mp3", "WinAirplaneFly.mp3", "WinGame.mp3",
    };

    /// <summary>The looping music tracks.</summary>
    public static readonly string[] MusicFiles = { "MainFormBGM.mp3", "BattleBGM_1.mp3", "BattleBGM_3.mp3" };
    /// <summary>True for one of the <see cref="MusicFiles"/>.</summary>
    public static bool IsMusic(ArtEntry entry) => Array.IndexOf(MusicFiles, System.IO.Path.GetFileName(entry.Path)) >= 0;

    static readonly Lazy<Built> _built = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    sealed record Built(IReadOnlyList<ArtEntry> All, IReadOnlyList<ArtEntry> Images, IReadOnlyList<ArtEntry> Sounds, Dictionary<string, ArtEntry> ByPath);

    public static IReadOnlyList<ArtEntry> All => _built.Value.All;
    public static IReadOnlyList<ArtEntry> Images => _built.Value.Images;
    public static IReadOnlyList<ArtEntry> Sounds => _built.Value.Sounds;

    public static bool TryGet(string path, out ArtEntry entry)
    {
        if (_built.Value.ByPath.TryGetValue(path, out var e)) { entry = e; return true; }
        entry = null!;
        return false;
    }

    public static ArtEntry Get(string path) => TryGet(path, out var e) ? e : throw new KeyNotFoundException("no art entry " + path);

    static Built Build()
    {
        var list = new List<ArtEntry>();
        void Tex(string path, int w, int h, string group, Action<Painter> paint) => list.Add(new ArtEntry(path, ArtKind.Texture, w, h, default, group, paint, null));
        void Spr(string path, int w, int h, float border, string group, Action<Painter> paint) => list.Add(new ArtEntry(path, ArtKind.Sprite, w, h, Vector4Border.All(border), group, paint, null));

        for (int i = 1; i <= AirplaneLevels; i++)
        {
            int level = i;
            Tex(HangarSkin(level), 256, 256, "Airplanes", p => AirplanePainter.Hangar(p, level));
            Tex(BattleSkin(level), 256, 256, "Airplanes", p => AirplanePainter.Battle(p, level));
        }

        ArtCatalogContent.Add(Tex, Spr);

        foreach (var f in SoundFiles)
        {
            var file = f;
            list.Add(new ArtEntry(Sound(file), ArtKind.Sound, 0, 0, default, "Sounds", null, () => SoundRecipes.Make(file)));
        }

        var byPath = new Dictionary<string, ArtEntry>(StringComparer.Ordinal);
        foreach (var e in list)
            if (!byPath.TryAdd(e.Path, e)) throw new InvalidOperationException("duplicate art path " + e.Path);
        return new Built(list, list.Where(e => e.IsImage).ToArray(), list.Where(e => !e.IsImage).ToArray(), byPath);
    }
}
