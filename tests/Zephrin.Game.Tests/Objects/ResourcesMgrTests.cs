/*
 * Checks which textures ResourcesMgr asks for during Init, in what order, and under which keys it
 * stores them. The first test answers the requests with a fake provider that has a few paths
 * marked missing, then compares the recorded order and the resulting sets. The second supplies no
 * art and shows which sets still appear, and that a repeated Init only logs. Missing paths have to
 * be set before Init, because the loading happens there.
 */
using Vantor;
using Zephrin.Engine;

namespace Zephrin.Game.Tests.Objects;

public class ResourcesMgrTests
{
    /// <summary>Supplies a tiny texture for every path not in <see cref="Missing"/> and records the order asked.</summary>
    sealed class FakeTextures : IResourceProvider
    {
        /// <summary>
        /// May hold a path more than once. A path is recorded before the Missing check, so absent
        /// files still have their place in the order.
        /// </summary>
        public readonly List<string> Asked = new();
        public readonly HashSet<string> Missing = new();
        public bool TryLoad(string path, Type type, out object? asset)
        {
            asset = null;
            // Requests for other asset types are turned down before recording, which keeps the
            // list to textures only.
            if (type != typeof(Texture2D)) return false;
            Asked.Add(path);
            if (Missing.Contains(path)) return false;
            // The texture is named after its path, so a test can tell from Name which file ended
            // up under a key.
            asset = new Texture2D(path, 1, 1);
            return true;
        }
    }

    /// <summary>
    /// The three missing paths cover both policies: air drops and monster skins leave out a key
    /// without a file, while the cloud frames keep the key with a null texture.
    /// </summary>
    [Fact]
    public void EverySetIsLoadedInTheGameOrderUnderItsKeys()
    {
        using var host = new HeadlessHost();
        var fake = new FakeTextures();
        fake.Missing.Add("UIForm/MainForm/AirDrop/None");
        fake.Missing.Add("UIForm/BattleForm/Monster/Block_3");
        fake.Missing.Add("UIForm/MainForm/AirplaneFrame/Airplane_7");
        host.World.Resources.AddProvider(fake, highestPriority: true);
        var mgr = ResourcesMgr.INSTANCE;
        mgr.Init();

        var expectedStart = new[]
        {
            "UIForm/MainForm/AirPlane/plane_1c", "UIForm/MainForm/BattleAirplane/plane_1z",
            "UIForm/MainForm/AirPlane/plane_2c", "UIForm/MainForm/BattleAirplane/plane_2z",
        };
        // Repeats are removed so that an index means the place of the first request. Plane n fills
        // indexes 2n-2 and 2n-1, so plane 50 ends at 99 and the air drops begin at 100.
        var distinct = fake.Asked.Distinct().ToList();
        Assert.Equal(expectedStart, distinct.Take(4));
        Assert.Equal("UIForm/MainForm/BattleAirplane/plane_50z", distinct[99]);
        Assert.Equal("UIForm/MainForm/AirDrop/None", distinct[100]);
        // the sets follow the game's order: skins, air drops, monsters, clouds, lightning, backgrounds, shield, dash, toggles, dash effect, skill pickups
        int At(string p) => distinct.IndexOf(p);
        var order = new[]
        {
            "UIForm/MainForm/AirDrop/Am", "UIForm/BattleForm/Monster/None", "UIForm/BattleForm/Monster/PPBlock",
            "UIForm/BattleForm/Monster/ShufflingBlock_Right", "UIForm/MainForm/AirplaneFrame/Airplane_0",
            "UIForm/MainForm/AirplaneFrame/Airplane_43", "UIForm/NewAirplaneForm/shandian3", "UIForm/BattleForm/BattleBg/BattleBg_7",
            "UIForm/BattleForm/Shield/fanghu8", "UIForm/BattleForm/SkillDashFrame/cc3", "UIForm/SettingForm/turn1",
            "UIForm/BattleForm/RagSpritEffect/DashEffect9",
        };
        // IndexOf gives -1 for a path that was not requested, which could slip through the sorting
        // check below; this test catches it and names the path.
        Assert.All(order, p => Assert.True(At(p) >= 0, p));
        Assert.Equal(order, order.OrderBy(At));

        Assert.Equal(50, mgr.GetResourcesDic(ResourcesType.MainFormAirplaneSkin)!.Count);
        Assert.Equal("UIForm/MainForm/BattleAirplane/plane_17z", mgr.GetResoure(ResourcesType.BattleFormAirplaneSkin, "17")!.Name);
        // Shield files count from 1 but their keys from 0: fanghu1 is under "0" and fanghu8 under
        // "7".
        Assert.Equal("UIForm/BattleForm/Shield/fanghu1", mgr.GetResoure(ResourcesType.Shiled, "0")!.Name);
        Assert.Equal(Enumerable.Range(0, 8).Select(i => i.ToString()), mgr.GetResourcesDic(ResourcesType.Shiled)!.Keys);
        Assert.Equal(new[] { "0", "1", "2" }, mgr.GetResourcesDic(ResourcesType.DashFrameEffect)!.Keys);
        // air drops and monster skins keep only what exists; the skill pickups join the air-drop set
        var airDrop = mgr.GetResourcesDic(ResourcesType.AirDrop)!;
        Assert.DoesNotContain("None", airDrop.Keys);
        // Order matters as well as content. The four skill pickups come last because they join
        // this set after the others, and their files lie in the Monster folder.
        Assert.Equal(new[] { "NormalAirDrop", "GoldAirDrop", "AdAirDrop", "AirplaneAriDrop", "PP", "Am", "SkillAttack", "SkillDash", "SkillMagnet", "SkillShield" }, airDrop.Keys);
        Assert.Equal("UIForm/BattleForm/Monster/SkillDash", airDrop["SkillDash"]!.Name);
        var monsters = mgr.GetResourcesDic(ResourcesType.MonsterSkin)!;
        Assert.DoesNotContain("Block_3", monsters.Keys);
        Assert.Equal(24, monsters.Count);
        Assert.Equal("ShufflingBlock_Right", monsters.Keys.Last());
        // the other sets keep a key whose file is missing, without a texture
        Assert.True(mgr.GetResourcesDic(ResourcesType.CloudFrameAnim)!.ContainsKey("7"));
        Assert.Null(mgr.GetResoure(ResourcesType.CloudFrameAnim, "7"));
        // Frames Airplane_0 to Airplane_43 make 44 keys, the missing 7 included.
        Assert.Equal(44, mgr.GetResourcesDic(ResourcesType.CloudFrameAnim)!.Count);
        // The fake would have supplied such a file, so null here means the key was not stored; an
        // unknown key does not throw.
        Assert.Null(mgr.GetResoure(ResourcesType.BattleBg, "8"));
    }

    [Fact]
    public void WithoutAnyArtTheSetsStayEmptyAndASecondInitOnlyWarns()
    {
        using var host = new HeadlessHost();
        var logs = new MemoryLogSink();
        host.World.AddLogSink(logs);
        var mgr = ResourcesMgr.INSTANCE;
        mgr.Init();
        // The set itself is null, not empty, because no monster file was found to store. Code that
        // reads such a set has to allow for that.
        Assert.Null(mgr.GetResourcesDic(ResourcesType.MonsterSkin));
        // only the skill pickups are stored whether or not their file exists
        Assert.Equal(new[] { "SkillAttack", "SkillDash", "SkillMagnet", "SkillShield" }, mgr.GetResourcesDic(ResourcesType.AirDrop)!.Keys);
        // These ten keys exist without textures, so a count says nothing about whether the art was
        // found.
        Assert.Equal(10, mgr.GetResourcesDic(ResourcesType.RagSpritEffect)!.Count);
        Assert.Null(mgr.GetResoure(ResourcesType.MainFormAirplaneSkin, "1"));
        mgr.Init();
        Assert.True(logs.Contains("already loaded"));
        Assert.Equal(50, mgr.GetResourcesDic(ResourcesType.MainFormAirplaneSkin)!.Count);
    }
}
