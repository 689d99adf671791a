/*
 * Feeds malformed and extremely nested YAML to the template loader, directly and through scene
 * loading. Parsed directly, each text must end in a TemplateException that carries the file and,
 * where it is known, the line. Loaded as a scene during a frame, the same kind of damage must only
 * be logged, and the scene that was active stays.
 */
using Zephrin.Engine;

namespace Zephrin.Engine.Tests.Core;

/// <summary>Template and scene files a hand edit or a fuzzer broke: each one is a problem with
/// its file and line, never an exception that escapes, never a stack overflow.</summary>
public class TemplateDamageTests
{
    /// <summary>
    /// Pairs a text with the line expected in the error; 0 means that the line is not checked. The
    /// two deep cases, 20,000 open brackets and 300 levels of children, guard against unbounded
    /// recursion: .NET cannot catch a stack overflow, so one would end the whole test process.
    /// </summary>
    public static TheoryData<string, int> Broken => new()
    {
        { ": {\no", 1 },
        { ":\n :", 0 },
        { "name: P\nchildren:\n  - name: C\n    name: D\n", 4 },
        { "name: P\n  bad: indent\n", 2 },
        { new string('[', 20_000), 1 },
        { "name: P\nchildren:\n" + string.Concat(Enumerable.Range(0, 300).Select(i => new string(' ', 2 + i * 2) + "- name: N\n" + new string(' ', 4 + i * 2) + "children:\n")), 0 },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void ABrokenTemplateIsAProblemWithItsFileAndLine(string text, int line)
    {
        var e = Assert.Throws<TemplateException>(() => TemplateLoader.Parse(text, "Form/Broken.yaml", TemplateKind.Template));
        Assert.Equal("Form/Broken.yaml", e.File);
        if (line > 0) Assert.Equal(line, e.Line);
        Assert.StartsWith("Form/Broken.yaml:", e.Message);
    }

    [Fact]
    public void LoadingABrokenSceneLogsTheFileAndKeepsTheGameGoing()
    {
        var content = Directory.CreateTempSubdirectory("zephrin-content-").FullName;
        Directory.CreateDirectory(Path.Combine(content, "Scenes"));
        File.WriteAllText(Path.Combine(content, "Scenes", "Odd.yaml"), ":\n :");
        File.WriteAllText(Path.Combine(content, "Scenes", "Deep.yaml"), "nodes: " + new string('[', 20_000));
        File.WriteAllText(Path.Combine(content, "Scenes", "Good.yaml"), "nodes:\n  - name: First\n");
        using var host = new HeadlessHost(new WorldOptions { ContentDir = content });
        var log = new MemoryLogSink();
        host.World.AddLogSink(log);
        // A sound scene goes first, so there is an active one to keep when the broken ones fail.
        host.LoadScene("Good");
        foreach (var name in new[] { "Odd", "Deep" })
        {
            SceneManager.LoadScene(name);
            // The switch happens inside this step, so an exception that escaped the loader would
            // surface here and fail the test.
            host.Step();
            Assert.Equal("Good", host.World.ActiveSceneName);
            Assert.True(log.Contains($"{name}.yaml:"), string.Join("\n", log.Lines.Select(l => l.Message)));
        }
    }
}
