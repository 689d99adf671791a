/*
 * Exercises what the game keeps on disk: the settings file, the player save, the save folder and
 * the JSON helpers behind them. Tests that need a restart open two worlds one after the other on
 * the same data folder, so the second can know only what the first wrote to disk. Damage is
 * simulated by overwriting a file directly between a save and the next read. The recovery checks
 * rely on two neighbours of a file: a .bak with the previous save and a .bad-* copy of unreadable
 * content.
 */
using System.Globalization;
using System.Text;
using Vantor;
using Zephrin.Engine;
using Zyn;

namespace Zephrin.Game.Tests.Framework;

public class StorageTests
{
    /// <summary>
    /// The field names, their order and their defaults appear literally in an expected JSON string
    /// further down, so changing them breaks that check.
    /// </summary>
    public sealed class Record { public int Gold = 5; public string Name = "pilot"; public List<int> Planes = new() { 1, 2 }; }

    static string Data(FrameworkWorld w) => w.World.Application.PersistentDataPath;

    [Fact]
    public void SettingsRoundTripThroughTheFileWithAByteOrderMark()
    {
        // A fresh folder name per run keeps parallel or aborted runs from seeing each other's
        // files; the finally block removes it.
        var dir = Path.Combine(Path.GetTempPath(), "zephrin-fw-data", Guid.NewGuid().ToString("N"));
        try
        {
            using (var w = new FrameworkWorld(options: new WorldOptions { DataDir = dir }))
            {
                // Keys that were never set give the type's default instead of throwing.
                Assert.False(SettingData.Get<bool>("switchBGMKey"));
                Assert.Equal(0f, SettingData.Get<float>("bgmVolumeKey"));
                SettingData.Set("switchBGMKey", true);
                SettingData.Set("bgmVolumeKey", 0.8f);
                // Quotes and non-ASCII characters test both the escaping and the encoding of the
                // file.
                SettingData.SetAndSave("name", "a \"quoted\" 名字");
                var bytes = File.ReadAllBytes(SettingData.FilePath);
                // EF BB BF is the UTF-8 byte order mark.
                Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes.Take(3));
                Assert.Contains("\"$type\"", Encoding.UTF8.GetString(bytes));
                Assert.Throws<VantorFrameworkException>(() => SettingData.Get(""));
            }
            using (var w = new FrameworkWorld(options: new WorldOptions { DataDir = dir }))
            {
                Assert.True(SettingData.Get<bool>("switchBGMKey"));
                Assert.Equal(0.8f, SettingData.Get<float>("bgmVolumeKey"));
                Assert.Equal("a \"quoted\" 名字", SettingData.Get("name"));
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The cases are an empty file, a cut-off type tag, plain text, an array where a map is needed,
    /// and a tag naming a foreign type. The outcome must be the same: no value, one log line naming
    /// the file, and a .bad-* copy with the unchanged text.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"$type\":\"System.Collections.Gen")]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"$type\":\"System.IO.FileInfo\",\"x\":\"y\"}")] // a tag may only name the game's own types
    public void DamagedSettingsStartEmptyAreKeptBesideAndLoggedOnce(string content)
    {
        var dir = Path.Combine(Path.GetTempPath(), "zephrin-fw-data", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, SettingData.FileName), content);
        try
        {
            using var w = new FrameworkWorld(options: new WorldOptions { DataDir = dir });
            Assert.Null(SettingData.Get("switchBGMKey"));
            Assert.Equal(1, w.Logs.Count(SettingData.FileName));
            var bad = Directory.GetFiles(dir, SettingData.FileName + ".bad-*");
            Assert.Single(bad);
            Assert.Equal(content, File.ReadAllText(bad[0]));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void DamagedSettingsFallBackToTheLastGoodCopy()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zephrin-fw-data", Guid.NewGuid().ToString("N"));
        try
        {
            using (var w = new FrameworkWorld(options: new WorldOptions { DataDir = dir }))
            {
                SettingData.SetAndSave("k", "1");
                SettingData.SetAndSave("k", "2"); // the first save is now the .bak
            }
            File.WriteAllText(Path.Combine(dir, SettingData.FileName), "{\"$type\":"); // truncated by a crash
            // The answer is "1" and not "2": the newest value is lost with the damaged file, and
            // the save before it is used.
            using (var w = new FrameworkWorld(options: new WorldOptions { DataDir = dir }))
                Assert.Equal("1", SettingData.Get("k"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void SettingValuesThatDoNotConvertGiveTheDefaultWithALogLine()
    {
        using var w = new FrameworkWorld();
        // "loud" is no number, so reading it as a float gives 0, and the log line names the key.
        SettingData.Set("bgmVolumeKey", "loud");
        Assert.Equal(0f, SettingData.Get<float>("bgmVolumeKey"));
        Assert.True(w.Logs.Contains("\"bgmVolumeKey\""));
        // Enum values are read back from their name.
        SettingData.Set("style", "Style1520");
        Assert.Equal(Visrator.Style.Style1520, SettingData.Get<Visrator.Style>("style"));
    }

    [Fact]
    public void SettingNumbersSurviveACultureChange()
    {
        // The culture outlives the test body, so it is put back in the finally block to keep other
        // tests from inheriting it.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            using var w = new FrameworkWorld();
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            SettingData.Set("effectVolumeKey", 0.8f);
            // German formatting would write "0,8"; the stored text has a point because writing
            // ignores the current culture.
            Assert.Equal("0.8", SettingData.Get("effectVolumeKey"));
            Assert.Equal(0.8f, SettingData.Get<float>("effectVolumeKey"));
            SettingData.Set("bgmVolumeKey", "0,8"); // written by an older file on a comma culture
            Assert.Equal(0.8f, SettingData.Get<float>("bgmVolumeKey"));
            CultureInfo.CurrentCulture = new CultureInfo("en-US");
            Assert.Equal(0.8f, SettingData.Get<float>("effectVolumeKey"));
            // Under en-US the comma is a group separator, and lenient parsing would turn "0,8"
            // into 8. The text is refused instead and the default 0 returned.
            Assert.Equal(0f, SettingData.Get<float>("bgmVolumeKey")); // never 8
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void ValidatedSaveRefusesNullAndKeepsThePreviousCopy()
    {
        using var w = new FrameworkWorld();
        var dir = PathConfig.PLAYER_SAVE_DIRECTORY;
        // Null is refused before anything touches the disk: a log line appears and no file is
        // created.
        Tools.SaveArchive<Record?>(null, dir, PathConfig.PLAYER_SAVE_TXT_NAME);
        Assert.True(w.Logs.Contains("保存的数据为空,不能进行保存!"));
        Assert.False(File.Exists(PathConfig.GET_FULL_PLAYER_PATH));

        Tools.SaveArchive(new Record { Gold = 1 }, dir, PathConfig.PLAYER_SAVE_TXT_NAME);
        Tools.SaveArchive(new Record { Gold = 2 }, dir, PathConfig.PLAYER_SAVE_TXT_NAME);
        Assert.Equal(2, TxtJsonHelper.GetJsonClass<Record>(PathConfig.GET_FULL_PLAYER_PATH)!.Gold);
        // The second save moved the first one to .bak, so both values can be read side by side.
        Assert.Equal(1, TxtJsonHelper.Json2Class<Record>(File.ReadAllText(PathConfig.GET_FULL_PLAYER_PATH + ".bak"))!.Gold);
        // Compares the exact text, which also shows that this helper writes no type tag, unlike
        // the settings file.
        Assert.Equal("{\"Gold\":5,\"Name\":\"pilot\",\"Planes\":[1,2]}", TxtJsonHelper.Class2Json(new Record()));
    }

    [Fact]
    public void ASaveInterruptedBetweenWriteAndReplaceLeavesTheOldSaveReadable()
    {
        using var w = new FrameworkWorld();
        var dir = PathConfig.PLAYER_SAVE_DIRECTORY;
        var path = PathConfig.GET_FULL_PLAYER_PATH;
        Tools.SaveArchive(new Record { Gold = 7 }, dir, PathConfig.PLAYER_SAVE_TXT_NAME);
        // a crash after the temporary file was written but before it replaced the save
        File.WriteAllText(Path.Combine(dir, "." + PathConfig.PLAYER_SAVE_TXT_NAME + ".123.abc.tmp"), "{\"Gold\":");
        // Content counts as valid when it parses into a Record. GetValidFileContent uses this test
        // to choose between the save and its backup.
        static bool Valid(string t) => TxtJsonHelper.Json2Class<Record>(t) != null;
        // The leftover temporary file is ignored, because only the save and its backup are
        // considered.
        Assert.Equal(7, TxtJsonHelper.Json2Class<Record>(FileHelper.GetValidFileContent(path, Valid, "player record")!)!.Gold);

        // a crash that truncated the save itself: the last good copy comes back, the bad one is kept
        Tools.SaveArchive(new Record { Gold = 8 }, dir, PathConfig.PLAYER_SAVE_TXT_NAME);
        File.WriteAllText(path, "{\"Gold\":8,\"Na");
        // Saving 8 pushed 7 into .bak. The truncated save fails the check, so 7 comes back from
        // there.
        Assert.Equal(7, TxtJsonHelper.Json2Class<Record>(FileHelper.GetValidFileContent(path, Valid, "player record")!)!.Gold);
        Assert.Single(Directory.GetFiles(dir, PathConfig.PLAYER_SAVE_TXT_NAME + ".bad-*"));
        Assert.Equal(7, TxtJsonHelper.Json2Class<Record>(File.ReadAllText(path))!.Gold); // restored
    }

    [Fact]
    public void SaveFolderFilesAndPlainFiles()
    {
        using var w = new FrameworkWorld();
        var fm = FileManager.Instance;
        Assert.True(Directory.Exists(fm.GetSavePath()));
        // A file that does not exist reads as empty text, not as null.
        Assert.Equal("", fm.GetFileContent("DataModel.json"));
        // With no file there yet, an empty text does create one, of zero bytes and so without a
        // byte order mark.
        fm.SaveFile("DataModel.json", "");
        Assert.Equal(0, new FileInfo(Path.Combine(fm.GetSavePath(), "DataModel.json")).Length);
        fm.SaveFile("DataModel.json", "{\"uid\":3}");
        fm.SaveFile("DataModel.json", ""); // an empty text leaves the file as it was
        Assert.Equal("{\"uid\":3}", fm.GetFileContent("DataModel.json"));

        var missing = Path.Combine(Data(w), "nope.txt");
        // A missing file has three outcomes depending on the helper: null with a log line here, an
        // empty string from ReadFileAllText, and an exception from ReadFileAllBytes. Callers
        // depend on which one they get.
        Assert.Null(FileHelper.GetFileContent(missing));
        Assert.True(w.Logs.Contains("当前路径未找到!" + missing));
        Assert.Equal("", Utility.File.ReadFileAllText(missing));
        Assert.Equal("File Not Found", Assert.Throws<VantorFrameworkException>(() => Utility.File.ReadFileAllBytes(missing)).Message);
        Utility.File.WriteFileAllText(missing, "héllo");
        Assert.Equal("héllo", Utility.File.ReadFileAllText(missing));
        FileHelper.DeleteFile(missing);
        Assert.False(File.Exists(missing));
    }

    [Fact]
    public void JsonObjectsBecomeNestedMaps()
    {
        // Covers each JSON kind once. Whole numbers come back as long and fractions as double,
        // objects become dictionaries at any depth shown here, arrays become lists, and null stays
        // null.
        var map = Utility.Serialization.DeserializeToDictionary("{\"code\":200,\"msg\":\"ok\",\"data\":{\"uid\":\"42\",\"deep\":{\"x\":1.5}},\"list\":[1,\"a\"],\"flag\":true,\"none\":null}");
        Assert.Equal(200L, map["code"]);
        var data = Assert.IsType<Dictionary<string, object?>>(map["data"]);
        Assert.Equal("42", data["uid"]);
        Assert.Equal(1.5, Assert.IsType<Dictionary<string, object?>>(data["deep"])["x"]);
        Assert.Equal(new List<object?> { 1L, "a" }, map["list"]);
        Assert.Equal(true, map["flag"]);
        Assert.Null(map["none"]);
    }
}
