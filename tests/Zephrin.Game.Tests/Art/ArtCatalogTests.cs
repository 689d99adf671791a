/*
 * Compares the art catalogue with lists kept outside it: texture paths and sound names written out
 * by hand, and constants read by reflection from the audio and path classes. Most checks collect
 * the names that fail before asserting, so a failure shows which ones. The last test examines the
 * catalogue's own sprite entries and their nine-slice borders. A texture or sound added to the
 * game needs its entry in the catalogue, and a sound also needs a line in SoundTable.
 */
using Zephrin.Art;
using Zephrin.Engine;

namespace Zephrin.Game.Tests.Art;

public class ArtCatalogTests
{
    /// <summary>The texture sets the resource registry preloads, written out here independently of the catalogue.</summary>
    public static IEnumerable<string> RegistryPaths()
    {
        // The bounds are inclusive and differ by family: planes run from 1 to 50 with two paths
        // each, while the airplane frames below run from 0 to 43, which makes 44.
        for (int i = 1; i <= 50; i++)
        {
            yield return "UIForm/MainForm/AirPlane/plane_" + i + "c";
            yield return "UIForm/MainForm/BattleAirplane/plane_" + i + "z";
        }
        foreach (var k in new[] { "NormalAirDrop", "GoldAirDrop", "AdAirDrop" }) yield return "UIForm/MainForm/AirDrop/" + k;
        foreach (var m in new[] { "Block_1", "Block_2", "Block_3", "Block_4", "Block_5", "Block_6", "TransverseBombs_4x4", "LongitudinalBomb_4x4", "Bomb_4x4",
                     "HandicapBlock", "ShufflingBlock", "UnKnownBlock", "SkillAttack", "SkillDash", "SkillMagnet", "SkillShield", "GoldBlock_1", "ShufflingBlock_Right" })
            yield return "UIForm/BattleForm/Monster/" + m;
        for (int i = 0; i <= 43; i++) yield return "UIForm/MainForm/AirplaneFrame/Airplane_" + i;
        for (int i = 0; i <= 3; i++) yield return "UIForm/NewAirplaneForm/shandian" + i;
        for (int i = 0; i <= 7; i++) yield return "UIForm/BattleForm/BattleBg/BattleBg_" + i;
        for (int i = 1; i <= 8; i++) yield return "UIForm/BattleForm/Shield/fanghu" + i;
        for (int i = 1; i <= 3; i++) yield return "UIForm/BattleForm/SkillDashFrame/cc" + i;
        yield return "UIForm/SettingForm/turn0";
        yield return "UIForm/SettingForm/turn1";
        for (int i = 0; i <= 9; i++) yield return "UIForm/BattleForm/RagSpritEffect/DashEffect" + i;
        yield return "UIForm/MainForm/ShowGameLevelInfo/boosicon";
    }

    /// <summary>
    /// Names are looked up exactly as written, including the space before the extension in
    /// "SyntheticAircraft .mp3". The length is also compared with the catalogue's count, so a name
    /// must not be listed twice.
    /// </summary>
    static readonly string[] SoundTable =
    {
        "MainFormBGM.mp3", "BattleBGM_1.mp3", "BattleBGM_3.mp3", "BtnSound.mp3", "AirplaneDrugStart.mp3", "AirplaneDrugEnd.mp3",
        "SyntheticAircraft .mp3", "MainGetGoldCoinTax.mp3", "AirplaneDown.mp3", "NewAirplaneSound.mp3", "TakeOffSound.mp3",
        "BulletSound.mp3", "BlockHarmSound.mp3", "MetalHarmSound.mp3", "BlockDie.mp3", "GetGoldCoinSound.mp3", "ShieldSound.mp3",
        "PowerFireSound.mp3", "BombSound.wav", "TransverseBombsSound.mp3", "MissileWarningSound.mp3", "MissileFly.mp3",
        "BossCreateBlockSkill.mp3", "WarningSound.mp3", "VsBOSS.mp3", "FailSound.mp3", "WinAirplaneFly.mp3", "WinGame.mp3",
    };

    [Fact]
    public void Every_registry_texture_and_every_sound_has_a_catalogue_entry()
    {
        // The entry is inspected only after TryGet succeeds, because || stops at the first true
        // operand.
        var missing = RegistryPaths().Where(p => !ArtCatalog.TryGet(p, out var e) || !e.IsImage).ToList();
        Assert.Empty(missing);
        var missingSounds = SoundTable.Where(f => !ArtCatalog.TryGet("Assets/Sounds/" + f, out var e) || e.Kind != ArtKind.Sound).ToList();
        Assert.Empty(missingSounds);
        // With every listed sound already found, equal counts rule out extra sounds in the
        // catalogue.
        Assert.Equal(SoundTable.Length, ArtCatalog.Sounds.Count);
    }

    [Fact]
    public void The_art_tool_makes_exactly_the_sounds_the_game_names()
    {
        // IsLiteral selects the const fields, and the root folder is left out because it names no
        // file. The cast requires each remaining public constant to be a string. Both sides are
        // sorted, so declaration order is irrelevant but a duplicate on one side fails.
        var named = typeof(Zyn.AudioConfig).GetFields().Where(f => f.IsLiteral && f.Name != nameof(Zyn.AudioConfig.AudioRootFolder))
            .Select(f => (string)f.GetRawConstantValue()!).Order().ToList();
        Assert.Equal(named, ArtCatalog.SoundFiles.Order());
        // An empty file name leaves just the folder prefix, which must equal the game's.
        Assert.Equal(Zyn.AudioConfig.AudioRootFolder, ArtCatalog.Sound(""));
    }

    [Fact]
    public void Every_path_of_the_interface_constants_is_in_the_catalogue()
    {
        // The type filter skips numeric constants such as BossCount; values ending in '/' are
        // folder prefixes, not entries.
        var constants = typeof(ArtPaths).GetFields().Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (string)f.GetRawConstantValue()!).Where(v => !v.EndsWith('/')).ToList();
        // Without this, an empty reflection result would let the next check pass having tested
        // nothing.
        Assert.NotEmpty(constants);
        Assert.DoesNotContain(constants, p => !ArtCatalog.TryGet(p, out _));
        // Bosses count from 1 up to and including the total, block-break frames from 0 up to but
        // excluding it.
        for (int i = 1; i <= ArtPaths.BossCount; i++) Assert.True(ArtCatalog.TryGet(ArtPaths.Boss(i), out _));
        for (int i = 0; i < ArtPaths.BlockBreakFrames; i++) Assert.True(ArtCatalog.TryGet(ArtPaths.BlockBreak(i), out _));
        for (int i = 1; i <= 5; i++) Assert.True(ArtCatalog.TryGet(ArtPaths.DollarSkin(i), out _));
    }

    [Fact]
    public void Sprites_have_nine_slice_borders_that_leave_a_stretchable_centre()
    {
        var sprites = ArtCatalog.Images.Where(e => e.Kind == ArtKind.Sprite).ToList();
        // Finding these two also proves that the loop below has sprites to check.
        Assert.Contains(sprites, e => e.Path == ArtPaths.Panel);
        Assert.Contains(sprites, e => e.Path == ArtPaths.ButtonGreen);
        foreach (var e in sprites)
        {
            Assert.False(e.Border.IsZero, e.Path);
            // Strictly less, so at least some centre remains: borders of 10 and 10 fail at width
            // 20 and pass at 21.
            Assert.True(e.Border.Left + e.Border.Right < e.Width, e.Path);
            Assert.True(e.Border.Top + e.Border.Bottom < e.Height, e.Path);
        }
    }
}
