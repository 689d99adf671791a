/*
 * Follows the game's own route to its textures: a headless host gets the generated art as a
 * resource provider, ResourcesMgr loads its sets from it, and each key is then looked up and its
 * pixels checked. A picture that exists under a name the game does not ask for would therefore
 * still fail here.
 */
using Vantor;
using Zephrin.Art;
using Zephrin.Engine;

namespace Zephrin.Game.Tests.Art;

/// <summary>The texture sets the game preloads at start-up, resolved through the generated art:
/// every key the game reads has a real picture.</summary>
public class GameTextureSetsTests
{
    /// <summary>
    /// Each row is one test case, and the keys are the strings passed to GetResoure. Numbered sets
    /// list their full range, while the monster row is only a selection.
    /// </summary>
    public static IEnumerable<object[]> Sets => new[]
    {
        // set, keys the game reads from it
        new object[] { ResourcesType.MainFormAirplaneSkin, Enumerable.Range(1, 50).Select(i => i.ToString()).ToArray() },
        new object[] { ResourcesType.BattleFormAirplaneSkin, Enumerable.Range(1, 50).Select(i => i.ToString()).ToArray() },
        new object[] { ResourcesType.AirDrop, new[] { "NormalAirDrop", "GoldAirDrop", "AdAirDrop", "SkillAttack", "SkillDash", "SkillMagnet", "SkillShield" } },
        new object[] { ResourcesType.MonsterSkin, new[] { "Block_1", "Block_6", "GoldBlock_1", "UnKnownBlock", "HandicapBlock", "ShufflingBlock", "ShufflingBlock_Right", "Bomb_4x4" } },
        new object[] { ResourcesType.CloudFrameAnim, Enumerable.Range(0, 44).Select(i => i.ToString()).ToArray() },
        new object[] { ResourcesType.ElectricityAnim, new[] { "0", "1", "2", "3" } },
        new object[] { ResourcesType.BattleBg, Enumerable.Range(0, 8).Select(i => i.ToString()).ToArray() },
        new object[] { ResourcesType.Shiled, Enumerable.Range(0, 8).Select(i => i.ToString()).ToArray() },
        new object[] { ResourcesType.DashFrameEffect, new[] { "0", "1", "2" } },
        new object[] { ResourcesType.SettingFormTogUI, new[] { "0", "1" } },
        new object[] { ResourcesType.RagSpritEffect, Enumerable.Range(0, 10).Select(i => i.ToString()).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void Every_key_the_game_reads_has_a_visible_picture(ResourcesType set, string[] keys)
    {
        using var host = new HeadlessHost();
        // The provider goes in ahead of others and before Init, so the manager finds the generated
        // art when it fills its sets.
        host.World.Resources.AddProvider(new ArtResourceProvider(null, ArtFixture.Library), highestPriority: true);
        var mgr = ResourcesMgr.INSTANCE;
        mgr.Init();
        foreach (var key in keys)
        {
            var t = mgr.GetResoure(set, key);
            Assert.True(t != null, $"{set} '{key}' has no texture");
            Assert.InRange(t!.Width, 16, 2048);
            Assert.InRange(t.Height, 16, 2048);
            var opaque = 0;
            for (var i = 3; i < t.Pixels.Length; i += 4) if (t.Pixels[i] > 16) opaque++;
            // More than a fiftieth of the area must be visible: a 256x256 texture has 65536
            // pixels, so at least 1311 need an alpha above 16.
            Assert.True(opaque > t.Width * t.Height / 50, $"{set} '{key}' is almost transparent");
        }
    }
}
