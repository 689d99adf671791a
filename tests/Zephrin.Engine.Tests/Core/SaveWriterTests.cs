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
        var writer = new SaveWriter();
        writer.Submit(file, "1");
        writer.Dispose();
        Assert.Equal("1", File.ReadAllText(file));
        writer.Submit(file, "2");
        Assert.Equal("2", File.ReadAllText(file));
    }
}
