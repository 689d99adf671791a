/*
 * Tests SaveWriter against real files, each test in its own temporary folder. Submit hands a text
 * over for a path, a background thread writes it, and Flush forces the outstanding writes and
 * returns whether all of them succeeded. The tests follow that order and then read the files back,
 * together with the ".bak" copy, the failure flag and the log of the host that owns the writer.
 */
using Zephrin.Engine;

namespace Zephrin.Engine.Tests.Core;

public class SaveWriterTests
{
    [Fact]
    public void TheNewestTextWinsAndTheCopyHoldsTheOneWrittenBefore()
    {
        var dir = Directory.CreateTempSubdirectory("zephrin-writer-").FullName;
        var file = Path.Combine(dir, "save.json");
        using var writer = new SaveWriter();
        writer.Submit(file, "{\"n\":1}");
        Assert.True(writer.Flush());
        // many hand-overs between two flushes, from a frame loop that never waits for the disk
        for (var i = 2; i <= 200; i++) writer.Submit(file, $"{{\"n\":{i}}}");
        Assert.True(writer.Flush());
        Assert.False(writer.HasPending);
        Assert.Equal("{\"n\":200}", File.ReadAllText(file));
        // The copy holds whichever text reached the disk just before the last one, and that
        // depends on thread timing. It may be any n from 1 to 199, so only its shape and its
        // difference from 200 are checked.
        var bak = File.ReadAllText(file + ".bak");
        Assert.Matches("^\\{\"n\":\\d+\\}$", bak);
        Assert.NotEqual("{\"n\":200}", bak);
        Assert.Empty(Directory.GetFiles(dir, ".*.tmp"));
    }

    [Fact]
    public void AfterShutdownAHandOverIsWrittenAtOnce()
    {
        var dir = Directory.CreateTempSubdirectory("zephrin-writer-").FullName;
        var file = Path.Combine(dir, "late.json");
        // Not a using declaration, because disposing in the middle of the test is the step under
        // test.
        var writer = new SaveWriter();
        writer.Submit(file, "1");
        writer.Dispose();
        Assert.Equal("1", File.ReadAllText(file));
        writer.Submit(file, "2");
        Assert.Equal("2", File.ReadAllText(file));
    }

    [Fact]
    public void AFileThatCannotBeWrittenHoldsBackNoOtherAndStaysFailingUntilItIsWritten()
    {
        var dir = Directory.CreateTempSubdirectory("zephrin-writer-").FullName;
        // a file stands where the save's folder should be: only that save cannot be written
        var blocked = Path.Combine(dir, "PlayerInfo");
        File.WriteAllText(blocked, "");
        var bad = Path.Combine(blocked, "save.json");
        var good = Path.Combine(dir, "prefs.json");
        using var host = new HeadlessHost(new WorldOptions { DataDir = Path.Combine(dir, "data") });
        var log = new MemoryLogSink();
        host.World.AddLogSink(log);
        var writer = host.World.Writer;

        writer.Submit(bad, "1");
        writer.Submit(good, "a");
        // One failed file makes the whole flush return false, although the other file has been
        // written.
        Assert.False(writer.Flush());
        Assert.Equal("a", File.ReadAllText(good));
        Assert.True(writer.IsFailing);

        // on the background thread the other file is written at once, not after the failing
        // one's retries, and its success does not end the failure
        writer.Submit(good, "b");
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (File.ReadAllText(good) != "b" && sw.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(10);
        Assert.Equal("b", File.ReadAllText(good));
        Assert.True(writer.IsFailing);
        Assert.Equal(1, log.Count("could not write"));
        Assert.False(log.Contains("works again"));

        // With the obstacle gone the folder can be created. The text "1" was kept since its
        // hand-over, so Flush writes it without a second Submit.
        File.Delete(blocked);
        Assert.True(writer.Flush());
        Assert.False(writer.IsFailing);
        Assert.Equal("1", File.ReadAllText(bad));
        Assert.Equal(1, log.Count("works again"));
    }
}
