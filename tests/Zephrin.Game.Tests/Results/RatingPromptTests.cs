using Vantor;
using Zephrin.Engine;
using Zephrin.Game.Tests.HangarScreens;
using Zephrin.Engine.UI;
using Zephrin.Game.Battle;
using Zyn;

namespace Zephrin.Game.Tests.Results;

public class RatingPromptTests
{
    const string R = ResultGame.Rating;

    static readonly string[] Stars =
    {
        FiveStarForm.TOGSTAR0_PATH, FiveStarForm.TOGSTAR1_PATH, FiveStarForm.TOGSTAR2_PATH, FiveStarForm.TOGSTAR3_PATH, FiveStarForm.TOGSTAR4_PATH,
    };

    static bool[] Lit(ResultGame r) => Stars.Select(s => r.Game.Node(R, s).GetComponent<Toggle>()!.IsOn).ToArray();

    public static TheoryData<string, int[], string> Taps => new()
    {
        // case, stars tapped (1 to 5) in order, stars lit afterwards
        { "the fourth star lights one to four", new[] { 4 }, "11110" },
        { "clearing the third of five leaves two", new[] { 5, 3 }, "11000" },
        { "the second star alone", new[] { 2 }, "11000" },
        { "tapping the first star twice clears all", new[] { 1, 1 }, "00000" },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void TappingAStarLightsTheStarsBeforeItAndClearingOneClearsTheStarsAfterIt(string @case, int[] taps, string lit)
    {
        using var r = new ResultGame();
        r.Game.Show(R);
        Assert.Equal("00000", string.Concat(Lit(r).Select(b => b ? '1' : '0')));
        foreach (var t in taps) r.Game.Click(R, Stars[t - 1]);
        Assert.Equal(lit, string.Concat(Lit(r).Select(b => b ? '1' : '0')));
        Assert.True(r.IsShown(R), @case);
    }

    public static TheoryData<string, int, string, bool> OkCases => new()
    {
        // case, stars, store URL setting, store page opened
        { "three stars open the store page", 3, "https://store.example.com/zephrin", true },
        { "two stars do not", 2, "https://store.example.com/zephrin", false },
    };

    [Theory]
    [MemberData(nameof(OkCases))]
    public void OkSendsAGoodRatingToTheStorePageAndCloses(string @case, int stars, string url, bool opened)
    {
        using var r = new ResultGame();
        ServiceSettings.Current.StoreUrl = url;
        r.Game.Show(R);
        r.Game.Click(R, Stars[stars - 1]);

        r.Click(R, FiveStarForm.BTN_OK_PATH);

        Assert.False(r.IsShown(R), @case);
        Assert.Equal(opened ? new[] { new Uri(url) } : Array.Empty<Uri>(), r.Opener.Opened);
        Assert.Equal(0, StorePage.ThanksShown);
    }

    [Fact]
    public void InTheGameTheSecondWinAsksForARatingAndFiveStarsWithoutAStorePageAreThanked()
    {
        using var hangar = new HangarScreen(seed: p => p.AlterAddGameLevel(1));
        var opener = new FakeOpener();
        StorePage.Use(opener);
        var forms = FormMgr.GetInstance();
        Node At(string form, string path) => forms.SeekFormControl(FormType.Dialog, form, path)!;

        // the battle's win: the hangar, then the win dialog over it
        forms.ShowForm(FormType.Normal, FormNameConfig.MAIN_FORM, true);
        forms.ShowForm(FormType.Dialog, ResultGame.Win, false);
        hangar.Host.RunSeconds(0.5);
        hangar.Host.Click(At(ResultGame.Win, WinForm.BTNCLAIM_PATH));
        hangar.Host.RunSeconds(0.5);
        Assert.Equal(2, hangar.Player.GetGameLevel());
        Assert.True(forms.FormIsShow(FormType.Dialog, R));

        hangar.Host.RunSeconds(0.5);
        hangar.Host.Click(At(R, Stars[4]));
        hangar.Host.Click(At(R, FiveStarForm.BTN_OK_PATH));
        hangar.Host.RunFrames(3);

        Assert.Empty(opener.Opened);
        var alert = hangar.Host.World.FindFirst<Alert>();
        Assert.NotNull(alert);
        Assert.Equal("Thank you for flying with us!", alert!.Message);
        hangar.Host.RunSeconds(0.5);
        Assert.False(forms.FormIsShow(FormType.Dialog, R));
    }

    [Fact]
    public void TheStarsKeepTheirStateAndCancelNeverOpensAnything()
    {
        using var r = new ResultGame();
        ServiceSettings.Current.StoreUrl = "https://store.example.com/zephrin";
        r.Game.Show(R);
        r.Game.Click(R, Stars[4]);
        r.Click(R, FiveStarForm.BTNCANCEL_PATH);
        Assert.False(r.IsShown(R));
        Assert.Empty(r.Opener.Opened);

        r.Game.Show(R);
        Assert.Equal(5, Lit(r).Count(b => b));
    }

    public static TheoryData<string, string> StoreUrls => new()
    {
        // the setting as written, what the game keeps ("" for none)
        { "https://store.example.com/zephrin?ref=game", "https://store.example.com/zephrin?ref=game" },
        { "http://store.example.com/zephrin", "" },
        { "file:///etc/passwd", "" },
        { "javascript:alert(1)", "" },
        { "https://user:secret@store.example.com/", "" },
        { "--help", "" },
    };

    [Theory]
    [MemberData(nameof(StoreUrls))]
    public void OnlyAnHttpsStoreAddressIsEverKept(string written, string kept)
    {
        using var r = new ResultGame();
        var dir = Directory.CreateTempSubdirectory("zephrin-store-url-").FullName;
        try
        {
            var env = new Dictionary<string, string> { ["ZEPHRIN_STORE_URL"] = written };
            var settings = ServiceSettings.Load(dir, k => env.GetValueOrDefault(k));
            Assert.Equal(kept, settings.StoreUrl);
            Assert.Equal(kept.Length > 0, StorePage.ParseStoreUrl(written) != null);
            if (kept.Length == 0) Assert.Contains(r.Game.Log.Lines, l => l.Message.Contains("ZEPHRIN_STORE_URL") && l.Message.Contains("not an https address"));
        }
        finally { Directory.Delete(dir, true); }
    }
}
