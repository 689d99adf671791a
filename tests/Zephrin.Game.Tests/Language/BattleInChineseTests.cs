using System.Text.RegularExpressions;
using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;
using Zephrin.Game.Battle;
using Zephrin.Game.Guides;
using Zephrin.Game.Tests.Battle;
using Zephrin.Game.Tests.HangarDialogs;
using Zephrin.Game.Tests.Results;
using Zyn;

namespace Zephrin.Game.Tests.Language;

/// <summary>
/// The battle and its dialogs played in Chinese: every label on screen reads Chinese (names,
/// units, numbers and the few marks the table keeps aside) and shows whole inside its box.
/// </summary>
public class BattleInChineseTests
{
    /// <summary>Latin words a Chinese screen may show.</summary>
    static readonly HashSet<string> Kept = new(StringComparer.Ordinal) { "HP", "VS", "BOSS", "Zephrin" };
    static readonly Regex Word = new("[A-Za-z]{2,}");

    static void UseChinese(HeadlessHost host)
    {
        using var _ = host.World.Enter();
        LanguageConfig.Instance.Override = SystemLanguage.ChineseSimplified;
        LanguageManager.Instance.Reload();
        Assert.Equal(SystemLanguage.ChineseSimplified, LanguageManager.Instance.LoadedLanguage);
    }

    /// <summary>The visible labels under <paramref name="root"/>, skipping those named in
    /// <paramref name="names"/> (airplane and boss names stay as their tables have them).</summary>
    static void AssertReadsChineseAndFits(Node root, params string[] names)
    {
        var checkedLabels = 0;
        foreach (var t in root.GetComponentsInChildren<Text>())
        {
            if (t.Content.Length == 0 || names.Contains(t.Node.Name)) continue;
            var english = Word.Matches(t.Content).Select(m => m.Value).Where(w => !Kept.Contains(w)).ToList();
            Assert.True(english.Count == 0, $"{t.Node.Path} still shows English: \"{t.Content}\"");
            Assert.True(Overflow(t) is null, $"{t.Node.Path}: {Overflow(t)}");
            checkedLabels++;
        }
        Assert.True(checkedLabels > 0, "no label shown under " + root.Path);
    }

    /// <summary>Null when the label's glyphs stay inside its own rect and, outline included, inside
    /// the button that carries it; the glows and ribbons drawn behind a title are meant to be covered.</summary>
    static string? Overflow(Text t)
    {
        var glyphs = TextFit.LaidOutCanvasBox(t, false);
        var own = TextFit.CanvasBox(t.RectTransform);
        if (!Inside(glyphs, own)) return $"\"{t.Content}\" (size {t.CurrentFontSize}) runs out of its rect: text {glyphs}, rect {own}";
        for (var n = t.Node.Parent; n != null; n = n.Parent)
        {
            if (n.GetComponent<Selectable>() == null) continue;
            var button = TextFit.CanvasBox(n.RectTransform);
            var box = TextFit.LaidOutCanvasBox(t, true);
            if (Inside(own, button) && !Inside(box, button)) return $"\"{t.Content}\" runs out of the button {n.Name}: text {box}, button {button}";
            break;
        }
        return null;
    }

    static bool Inside(RectF inner, RectF outer) =>
        inner.XMin >= outer.XMin - 1f && inner.XMax <= outer.XMax + 1f && inner.YMin >= outer.YMin - 1f && inner.YMax <= outer.YMax + 1f;

    [Theory]
    [InlineData(4)] // a plain level: the level hint and the steering hint
    [InlineData(6)] // the gold level after a boss: its own banner
    public void The_battle_its_hints_counters_and_pause_panel_read_chinese(int level)
    {
        using var b = new BattleScreen(levels: Enumerable.Range(0, 31).Select(i => $"{i},1,1,1"));
        UseChinese(b.Host);
        b.Open(airplaneId: 1, level: level);
        b.Host.RunSeconds(0.8); // the level hint is up, the steering hint shows
        AssertReadsChineseAndFits(b.Form.gameObject);

        b.Host.PressKey(Key.Escape);
        b.Host.RunSeconds(0.5);
        var panel = UIManager.Peek()?.GetAllPanel().Values.OfType<GameSettingPanel>().Single(p => p.IsRunning());
        AssertReadsChineseAndFits(panel!.Node);
    }

    [Theory]
    [InlineData("win")]
    [InlineData("failed")]
    [InlineData("gold failed")]
    [InlineData("rating")]
    public void The_result_dialogs_read_chinese(string dialog)
    {
        using var r = new ResultGame();
        UseChinese(r.Host);
        r.Collect(3, 500, 1);
        string path;
        switch (dialog)
        {
            case "win": r.ShowWin(); path = ResultGame.Win; break;
            case "failed": r.ShowFailed(false); path = ResultGame.Failed; break;
            case "gold failed": r.ShowFailed(true); path = ResultGame.Failed; break;
            default: r.Game.Show(ResultGame.Rating); r.Host.RunSeconds(0.5); path = ResultGame.Rating; break;
        }
        AssertReadsChineseAndFits(r.Game.Forms.SeekForm(FormType.Dialog, path)!.gameObject);
    }

    [Fact]
    public void The_boss_intro_reads_chinese_around_the_two_names()
    {
        using var game = new DialogGame();
        UseChinese(game.Host);
        Assert.NotNull(game.Forms.ShowForm(FormType.Loading, FormNameConfig.BOSS_POSTURE_FORM, false, (Action)(() => { }), 800f, 2, "1"));
        var form = (BossPostureForm)game.Forms.SeekForm(FormType.Loading, FormNameConfig.BOSS_POSTURE_FORM)!;
        game.Host.RunSeconds(1.0); // the warning
        AssertReadsChineseAndFits(form.gameObject, "TexName", "TexBossName");
        game.Host.RunSeconds(2.6); // the two sides face each other
        AssertReadsChineseAndFits(form.gameObject, "TexName", "TexBossName");
    }
}
