/*
 * Checks the framework's helpers one by one: logging, random numbers, paths, number parsing,
 * dates, vibration, node cloning and UI setters. Tests that look for logged errors or reach into
 * the game's data open a FrameworkWorld, with a scene where the log sink must already be
 * installed; pure parsing and path tests need none. Random tests set a seed before they count
 * draws, so that their statistical bounds give the same answer on every run. UtilityUiTests holds
 * the cases that need UI components on nodes.
 */
using System.Globalization;
using Vantor;
using Zephrin.Engine;

namespace Zephrin.Game.Tests.Framework;

public class UtilityTests
{
    [Fact]
    public void FrameworkMessagesAreDroppedUntilASinkIsInstalledThenReachTheGameLog()
    {
        // The world is made without a scene on purpose, so no bootstrap has run and the first
        // message has nowhere to go.
        using var w = new FrameworkWorld();
        VantorFrameworkLog.Info("before {0}", 1);
        Assert.Empty(w.Logs.Lines);
        w.Host.LoadScene(FrameworkWorld.DefaultScene); // the first bootstrap installs the sink
        Vantor.Log.Warning("after {0} {1}", "a", 2);
        VantorFrameworkLog.Error("bad");
        Assert.Contains(w.Logs.Lines, l => l.Message == "after a 2" && l.Level == LogLevel.Warning);
        Assert.Contains(w.Logs.Lines, l => l.Message == "bad" && l.Level == LogLevel.Error);
        // 7 is a level the helper does not handle, and it raises instead of logging.
        Assert.Throws<VantorFrameworkException>(() => new DefaultLogHelper().Log((VantorFrameworkLogLevel)7, "x"));
        Assert.Equal("Format is invalid.", Assert.Throws<VantorFrameworkException>(() => Utility.String.Format(null!, 1)).Message);
        // The cast makes the argument array itself null, rather than an array holding one null.
        Assert.Equal("Args is invalid.", Assert.Throws<VantorFrameworkException>(() => Utility.String.Format("{0}", (object[])null!)).Message);
        Assert.Equal("1-2-3", VantorUtility.String.Format("{0}-{1}-{2}", 1, 2, 3));
    }

    [Fact]
    public void TheGeneratorMatchesTheSeededPlatformGeneratorAndRestoresItsState()
    {
        using var w = new FrameworkWorld();
        Utility.Random.SetSeed(1234);
        var reference = new System.Random(1234);
        // Each draw advances the generator's state, so both sides must make the same calls in the
        // same order; one extra draw on either side would shift all later values.
        for (var i = 0; i < 50; i++)
        {
            Assert.Equal(reference.Next(3, 17), Utility.Random.GetRandom(3, 17));
            Assert.Equal(reference.Next(), Utility.Random.GetRandom());
            Assert.Equal(reference.NextDouble(), Utility.Random.GetRandomDouble());
        }
        // The span of this range does not fit in an int, so a plain max - min would overflow.
        Assert.Equal(reference.Next(int.MinValue, int.MaxValue), Utility.Random.GetRandom(int.MinValue, int.MaxValue));

        // Save keeps the state before the five draws; after Load the generator is back there and
        // must give the same five again.
        Utility.Random.Save();
        var next = Enumerable.Range(0, 5).Select(_ => Utility.Random.GetRandom(1000)).ToArray();
        Utility.Random.Load();
        Assert.Equal(next, Enumerable.Range(0, 5).Select(_ => Utility.Random.GetRandom(1000)).ToArray());

        var file = Path.Combine(w.World.Application.PersistentDataPath, Utility.Random.SaveFileName);
        // Three arbitrary bytes replace the state written by Save above, which makes the file
        // unreadable for Load.
        File.WriteAllBytes(file, new byte[] { 1, 2, 3 });
        Utility.Random.Load(); // damaged: removed, generator kept
        Assert.False(File.Exists(file));
    }

    /// <summary>
    /// With weights 0, 5, 0 only index 1 can win, whatever is drawn. With all zeros there is
    /// nothing to draw from, and the result is -1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0 }, -1)]
    [InlineData(new[] { 0, 5, 0 }, 1)]
    public void GetWeightOfDegenerateWeights(int[] weights, int expected)
    {
        using var w = FrameworkWorld.WithScene();
        Assert.Equal(expected, Utility.Random.GetWeight(weights));
        // Checks both directions: the error must be logged for -1 and must be absent otherwise.
        Assert.Equal(expected == -1, w.Logs.Contains("There was an error calculating the weight"));
    }

    [Fact]
    public void GetWeightDrawsInProportionAndNeverAZeroWeight()
    {
        using var w = new FrameworkWorld();
        Utility.Random.SetSeed(7);
        var counts = new int[3];
        for (var i = 0; i < 4000; i++) counts[Utility.Random.GetWeight(1, 0, 3)]++;
        Assert.Equal(0, counts[1]);
        // Index 0 has weight 1 out of 4, so about 1000 of 4000 draws are expected; the bounds
        // allow 880 to 1120.
        Assert.InRange(counts[0] / 4000.0, 0.22, 0.28);
    }

    [Fact]
    public void RandomSelectionsAreDistinctAndRefuseImpossibleCounts()
    {
        using var w = FrameworkWorld.WithScene();
        var orders = new HashSet<string>();
        for (var i = 0; i < 200; i++)
        {
            // The result holds indexes into the array, not its elements, so sorting it must give 0
            // and 1.
            var r = Utility.Random.GetRadoms(new[] { "a", "b" }, 2);
            Assert.Equal(new[] { 0, 1 }, r.OrderBy(x => x));
            orders.Add(string.Join(",", r));
        }
        Assert.Equal(2, orders.Count); // both orders occur
        // Asking for more than there is gives an empty result and a log entry here, but null from
        // SelectRandomList below; callers have to handle both.
        Assert.Empty(Utility.Random.GetRadoms(new[] { 1, 2 }, 3));
        Assert.True(w.Logs.Contains("get error count > list.Length"));
        Assert.Null(Utility.Random.SelectRandomList(new[] { 1, 2, 3 }, 4));
        var picked = Utility.Random.SelectRandomList(new List<int> { 5, 6, 7, 8 }, 3)!;
        Assert.Equal(3, picked.Distinct().Count());
        var list = Enumerable.Range(0, 20).ToList();
        Utility.Random.DisorderList(list);
        // Sorting the shuffled list must restore 0 to 19, so no element was lost or doubled.
        Assert.Equal(Enumerable.Range(0, 20), list.OrderBy(x => x));
    }

    /// <summary>
    /// Both ends are counted in: 0 of 100 still hits once in 101, 49 of 99 is 50/100, and 100 of
    /// 100 is 101/101, a certain hit.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 1.0 / 101)]
    [InlineData(49, 99, 0.5)]
    [InlineData(100, 100, 1.0)]
    public void CalculatesProbabilityIsNPlusOneOverDPlusOne(int n, int d, double p)
    {
        using var w = new FrameworkWorld();
        Utility.Random.SetSeed(99);
        const int trials = 40000;
        var hits = 0;
        for (var i = 0; i < trials; i++) if (Tools.CalculatesProbability(n, d)) hits++;
        // Standard error of a hit rate over the trials. For p = 0.5 it is 0.0025, so five of them
        // allow 0.4875 to 0.5125. For p = 1 it is 0, and the 1e-9 leaves room for rounding.
        var sigma = Math.Sqrt(p * (1 - p) / trials);
        Assert.InRange(hits / (double)trials, p - 5 * sigma - 1e-9, p + 5 * sigma + 1e-9);
    }

    /// <summary>
    /// Empty units from leading, trailing or doubled separators are dropped, so the third path has
    /// just the units a, b and c. Back removes units from the end and joins the rest with forward
    /// slashes.
    /// </summary>
    [Theory]
    [InlineData("a/b/c", "c", "a/b", "a")]
    [InlineData("a\\b/c", "c", "a/b", "a")]
    [InlineData("/a//b\\\\c/", "c", "a/b", "a")]
    [InlineData("", "", "", "")]
    public void PathsAreUnitsCutAtEitherSeparator(string path, string last, string back, string back2)
    {
        Assert.Equal(last, Utility.Path.Last(path));
        Assert.Equal(back, Utility.Path.Back(path));
        Assert.Equal(back2, Utility.Path.Back(path, 2));
        // Going back further than the path is long gives an empty string, not an error.
        Assert.Equal("", Utility.Path.Back(path, 9));
        Assert.Null(Utility.Path.Last(null));
        Assert.Equal("x/y/z", Utility.Path.Combine("x\\", "/y", "z/"));
        Assert.Equal("a/b/c", Utility.Path.RegularPath("a\\\\b//c"));
    }

    [Theory]
    [InlineData("1.5", 1.5)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    [InlineData("-0.25", -0.25)]
    public void NumbersParseWithAPointOnEveryCulture(string? text, double expected)
    {
        // The current culture outlives the test on its thread, so it is put back in the finally
        // block even when an assertion fails.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German uses the comma as decimal sign and the point for grouping, so a parser that
            // followed the culture would read "1.5" as 15.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal((float)expected, Utility.Float.Parse(text));
            Assert.Equal(expected, Utility.Double.Parse(text));
            Assert.Equal((decimal)expected, Utility.Decimal.Parse(text));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void BadNumbersLogTwoErrorsAndRaise()
    {
        using var w = FrameworkWorld.WithScene();
        // The exception carries only the short message; the offending text is found in the log.
        Assert.Equal("Float.Parse异常", Assert.Throws<VantorFrameworkException>(() => Utility.Float.Parse("1,5x")).Message);
        Assert.True(w.Logs.Contains("Float.Parse异常, FloatText:1,5x"));
        Assert.Equal("Decimal.Parse异常", Assert.Throws<VantorFrameworkException>(() => Utility.Decimal.Parse("zz")).Message);
    }

    [Fact]
    public void DatesDigestsAndIds()
    {
        var t = new DateTime(2021, 11, 2, 8, 30, 0, DateTimeKind.Utc);
        var stamp = Utility.Date.GetTimeStamp(t);
        // Milliseconds since the Unix epoch, as a string.
        Assert.Equal("1635841800000", stamp);
        Assert.Equal(t, Utility.Date.GetDateTimeByTimestamp(stamp).ToUniversalTime());
        // The two moments are 26 hours apart and count as 2 days; whole 24-hour spans would give
        // 1.
        Assert.Equal(2, Utility.Date.DateDiff(new DateTime(2021, 1, 1, 23, 0, 0), new DateTime(2021, 1, 3, 1, 0, 0)));
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", Utility.Ecryption.MD5("abc"));
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", Tools.GetGuid());
        Assert.Equal(new System.Numerics.Vector3(0.6f, 0.7f, 0), Tools.Parabola(0.6f));
        Assert.Equal(TimeSpan.FromMilliseconds(1500), Tools.DeltaTime2TimeSpane(1.5f));
    }

    [Fact]
    public void VibrationHonoursTheSettingAndAsksForTheRightDurations()
    {
        using var w = new FrameworkWorld();
        // Has to come before the first use of Instance, which writes the default setting.
        Assert.False(SettingData.ContainsKey(Visrator.mainKey));
        var v = Visrator.Instance;
        Assert.True(v.IsOn);
        Assert.Equal("True", SettingData.Get(Visrator.mainKey)); // default written and saved
        Assert.True(File.Exists(SettingData.FilePath));
        var got = new List<long>();
        v.Requested += r => got.Add(r.DurationMs);
        v.SetVibrator(1.5f);
        v.SoundVibrator(Visrator.Style.Style1520);
        // The two calls made while vibration is on give 90 and 60 ms; the two after this line must
        // raise no request.
        v.IsOn = false;
        v.SetVibrator();
        v.PlatformVibrate();
        Assert.Equal(new long[] { 90, 60 }, got);
        Assert.False(SettingData.Get<bool>(Visrator.mainKey));
    }

    [Fact]
    public void ClonesLandWhereAskedAndActive()
    {
        using var w = new FrameworkWorld();
        var parent = new Node("Parent");
        // Parent and template get different scales, and the template is inactive, so that anything
        // the clone copied by mistake would show. It must come out active with a local scale of 1.
        parent.RectTransform.LocalScale = new(2, 2, 2);
        var template = Node.CreateDetached("Coin");
        template.SetActive(false);
        template.RectTransform.LocalScale = new(3, 3, 3);
        var a = Tools.CloneGo(parent, template, new(10, 20, 0));
        Assert.True(a.ActiveSelf);
        Assert.Same(parent, a.Parent);
        Assert.Equal(new System.Numerics.Vector3(1, 1, 1), a.RectTransform.LocalScale);
        Assert.Equal(new System.Numerics.Vector3(10, 20, 0), a.RectTransform.LocalPosition);
        var b = Tools.CloneGoWoldPos(parent, template, new(1, 2, 0));
        // The parent doubles its children's offsets, so an X of 1 set as a local position would
        // not read 1 in world space.
        Assert.Equal(1, b.RectTransform.Position.X, 3);
        Tools.ImmediateClearChild(parent);
        // The children are gone at once, with no frame run in between.
        Assert.Equal(0, parent.ChildCount);
    }
}

/// <summary>
/// Covers helpers that act on UI components; the nodes are built bare, and SetAlpha and SetOrder
/// are called without adding a component first.
/// </summary>
public class UtilityUiTests
{
    [Fact]
    public void SetTogNotifiesEvenWhenTheStateIsUnchanged()
    {
        using var w = new FrameworkWorld();
        var toggle = new Node("Tog").AddComponent<Zephrin.Engine.UI.Toggle>();
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(v => seen.Add(v));
        // The value passed is the one the toggle already has, yet the listener must be called,
        // which makes two entries with the next line.
        Tools.SetTog(toggle, toggle.IsOn);
        Tools.SetTog(toggle, !toggle.IsOn);
        Assert.Equal(2, seen.Count);
        var node = new Node("Panel");
        Assert.Equal(0.5f, Utility.UI.SetAlpha(node, 0.5f).Alpha);
        // A second call returns the same CanvasGroup the node already holds instead of adding
        // another.
        Assert.Same(node.GetComponent<Zephrin.Engine.UI.CanvasGroup>(), Utility.UI.SetAlpha(node, 1f));
        Assert.Equal(7, Utility.UI.SetOrder(node, 7).SortingOrder);
        // Channels are given from 0 to 255 and stored from 0 to 1; alpha is 1 when left out.
        Assert.Equal(new Color(1, 0, 0, 1), Utility.UI.NewColor(255, 0, 0));
    }
}
