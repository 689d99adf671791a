/*
 * Tests the device facts, hashes, GUIDs and archive reading that the engine offers to game code.
 * DeviceInfo is static and answers for the host that is alive, so the tests create a HeadlessHost
 * first and treat each new one as another launch. The archive test builds a real zip in the host's
 * data folder and reads it back through ZipEntryReader, which answers null for what it cannot
 * read. Md5 and Guids are called without a host.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Text.RegularExpressions;

namespace Zephrin.Engine.Tests.Device;

public class DeviceTests
{
    [Fact]
    public void The_device_id_is_stable_per_data_folder_and_a_damaged_file_is_replaced()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zephrin-device-" + Guid.NewGuid().ToString("N"));
        try
        {
            string first;
            // The first launch on this folder creates the id; the next host on the same folder
            // must read the same one back.
            using (new HeadlessHost(new WorldOptions { DataDir = dir })) first = DeviceInfo.DeviceId;
            Assert.Matches("^[0-9a-f]{32}$", first);
            using (new HeadlessHost(new WorldOptions { DataDir = dir })) Assert.Equal(first, DeviceInfo.DeviceId);
            using (new HeadlessHost()) Assert.NotEqual(first, DeviceInfo.DeviceId); // another installation

            File.WriteAllText(Path.Combine(dir, DeviceIdentity.FileName), "garbage\u0000");
            using (var host = new HeadlessHost(new WorldOptions { DataDir = dir }))
            {
                var sink = new MemoryLogSink();
                host.World.AddLogSink(sink);
                // The id is read only after the sink is attached, because the damage is reported
                // when the file is read and the message would otherwise be missed.
                var fresh = DeviceInfo.DeviceId;
                Assert.Matches("^[0-9a-f]{32}$", fresh);
                Assert.True(sink.Contains("the device id is damaged"));
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>
    /// For Chinese, the script part of the culture name (Hans or Hant) or else the region (CN or
    /// TW) decides between the two written forms.
    /// </summary>
    [Theory]
    [InlineData("en-US", "English")]
    [InlineData("zh-CN", "ChineseSimplified")]
    [InlineData("zh-Hans", "ChineseSimplified")]
    [InlineData("zh-TW", "ChineseTraditional")]
    [InlineData("zh-Hant-HK", "ChineseTraditional")]
    [InlineData("ja-JP", "Japanese")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("", "Unknown")]
    public void Language_names_follow_the_culture(string culture, string expected) =>
        Assert.Equal(expected, DeviceInfo.LanguageName(CultureInfo.GetCultureInfo(culture)));

    [Fact]
    public void Device_facts_are_available_without_network_traffic()
    {
        using var host = new HeadlessHost(new WorldOptions { Version = "2.3.4" });
        Assert.Equal("2.3.4", DeviceInfo.AppVersion);
        Assert.Equal(Environment.MachineName, DeviceInfo.DeviceName);
        Assert.EndsWith("Player", DeviceInfo.Platform);
        Assert.False(string.IsNullOrEmpty(DeviceInfo.SystemLanguage));
        Assert.NotNull(DeviceInfo.Region);
        // Loopback addresses are left out, since other machines cannot reach this device through
        // them.
        Assert.DoesNotContain(DeviceInfo.LocalAddresses, a => a == "127.0.0.1" || a == "::1");
        var reach = DeviceInfo.InternetReachability;
        Assert.True(Enum.IsDefined(reach));
        // having an external address means some interface is up
        if (DeviceInfo.LocalAddresses.Any(a => !a.StartsWith("fe80", StringComparison.OrdinalIgnoreCase)))
            Assert.NotEqual(NetworkReachability.NotReachable, reach);
    }

    /// <summary>
    /// The last text is not ASCII, so hashing it in an encoding other than UTF-8 would give a
    /// different result.
    /// </summary>
    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("飞机", "16678800CFD0DBAFEE362EA4BA12EDD3")]
    public void Md5_is_upper_case_hex_of_the_utf8_bytes(string text, string expected)
    {
        var actual = Md5.Hex(text);
        Assert.Equal(expected, actual);
        Assert.Matches("^[0-9A-F]{32}$", actual);
    }

    [Fact]
    public void Guids_use_the_lower_case_8_4_4_4_12_form_and_seeded_ones_repeat()
    {
        // The third group must start with 4, the version of random GUIDs, and the fourth with 8,
        // 9, a or b, the standard variant. Seeded GUIDs have to keep these fixed digits as well.
        var form = new Regex("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$");
        Assert.Matches(form, Guids.New());
        var a = Guids.New(new Random(5));
        Assert.Matches(form, a);
        // Needs a new Random with the same seed, because the first one has moved on after
        // producing a GUID.
        Assert.Equal(a, Guids.New(new Random(5)));
        Assert.NotEqual(Guids.New(), Guids.New());
    }

    [Fact]
    public void Zip_entries_are_read_by_their_stored_name_and_damage_is_survived()
    {
        using var host = new HeadlessHost();
        var sink = new MemoryLogSink();
        host.World.AddLogSink(sink);
        var dir = host.World.Application.PersistentDataPath;
        var apk = Path.Combine(dir, "base.apk");
        using (var zip = ZipFile.Open(apk, ZipArchiveMode.Create))
        {
            // UTF8Encoding(true) puts a byte order mark at the start, and the text read back below
            // must come without it. The writer is closed before the next entry is created, since
            // an archive in Create mode allows only one open entry at a time.
            using (var w = new StreamWriter(zip.CreateEntry("assets/Config/PlanesInfo.csv").Open(), new UTF8Encoding(true))) w.Write("Id,Name\n1,小飞机\n");
            using (var s = zip.CreateEntry("assets/data.bin").Open()) s.Write(new byte[] { 1, 2, 3 });
        }
        Assert.Equal("Id,Name\n1,小飞机\n", ZipEntryReader.ReadEntryText(apk, "assets/Config/PlanesInfo.csv"));
        // A backslash in the requested name is treated as the slash under which the entry is
        // stored.
        Assert.Equal(new byte[] { 1, 2, 3 }, ZipEntryReader.ReadEntry(apk, "assets\\data.bin"));
        Assert.Null(ZipEntryReader.ReadEntry(apk, "assets/missing.csv"));
        Assert.Null(ZipEntryReader.ReadEntry(apk, "Config/PlanesInfo.csv")); // the stored name must match exactly

        var broken = Path.Combine(dir, "broken.apk");
        // Begins with the signature of a zip entry but has no central directory, so opening it as
        // an archive fails. The reader turns that into null and a log line, not an exception.
        File.WriteAllBytes(broken, Encoding.ASCII.GetBytes("PK\u0003\u0004 not really a zip"));
        Assert.Null(ZipEntryReader.ReadEntryText(broken, "assets/a.txt"));
        // An archive that does not exist gives null in the same way.
        Assert.Null(ZipEntryReader.ReadEntry(Path.Combine(dir, "none.apk"), "assets/a.txt"));
        Assert.True(sink.Contains("cannot read assets/a.txt from the archive"));
    }
}
