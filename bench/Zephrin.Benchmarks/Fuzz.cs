/*
 * Damages valid files at random and checks that the code reading them ends in one of its expected
 * ways. Run goes through a table of targets and gives each a fresh Tally and a fresh random
 * generator. A target prepares a good seed file, and for each input calls Mutate, then runs the
 * reader inside Guard. Expected endings are counted by the target itself, while an exception that
 * gets as far as Guard is recorded as undocumented, and one such record makes the exit code 1.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Vantor;
using Zephrin.Engine;
using Zephrin.Game;
using Zephrin.Game.Hangar;

namespace Zephrin.Benchmarks;

/// <summary>
/// Feeds mutated copies of the game's own files to the code that reads them: the player save,
/// the preferences, a form template, a scene, the level layout and content check. Each target
/// runs a fixed number of inputs from a fixed seed; the only outcomes allowed are the documented
/// ones (a record loaded, restored from its copy, repaired or started anew; a refusal to start;
/// a template problem with its file and line; a layout reported as lost; content-check problems).
/// Anything else is an undocumented exception: it is printed and the command exits with 1.
///   dotnet run -c Release --project bench/Zephrin.Benchmarks -- fuzz [inputs per target] [seed]
/// </summary>
internal static class Fuzz
{
    /// <summary>
    /// The result of one target: how often each expected ending came up, and a line for each
    /// exception that was not expected. Only the second list decides the exit code.
    /// </summary>
    sealed class Tally
    {
        public readonly Dictionary<string, int> Outcomes = new();
        public readonly List<string> Undocumented = new();
        public void Count(string what) => Outcomes[what] = Outcomes.GetValueOrDefault(what) + 1;
    }

    public static int Run(string[] args)
    {
        // The first argument is the command word, so the numbers start at index 1; a missing or
        // unreadable one falls back to its default.
        var n = args.Length > 1 && int.TryParse(args[1], out var v) ? v : 2000;
        var seed = args.Length > 2 && int.TryParse(args[2], out var s) ? s : 24;
        var content = BenchContent.Find();
        GameBoot.Configure();
        Zephrin.Engine.Log.ConsoleFallback = false; // the targets log every damaged input; the tally is the report
        // The content check goes over a whole folder for each input, so it gets a twentieth of the
        // inputs but at least 10: 2000 gives 100, and 100 gives 10 rather than 5.
        var targets = new (string Name, int Inputs, Func<Random, string, Tally, int> Run)[]
        {
            ("save", n, (r, c, t) => Save(r, c, t, n)),
            ("prefs", n, (r, c, t) => Prefs(r, t, n)),
            ("template", n, (r, c, t) => Template(r, c, t, n, TemplateKind.Template, Path.Combine(c, "Resources", "Form", "MainForm.yaml"))),
            ("scene", n, (r, c, t) => Template(r, c, t, n, TemplateKind.Scene, Path.Combine(c, "Scenes", "GameScene.yaml"))),
            ("layout", n, (r, c, t) => Layout(r, c, t, n)),
            ("content check", Math.Max(10, n / 20), (r, c, t) => ContentCheckTarget(r, c, t, Math.Max(10, n / 20))),
        };
        var failed = 0;
        foreach (var (name, inputs, run) in targets)
        {
            var tally = new Tally();
            var sw = Stopwatch.StartNew();
            // Each target starts its own generator from the same seed, so its inputs do not depend
            // on the targets before it. Within a target the draws follow on from each other, so
            // repeating input 70 means running the ones before it as well.
            var done = run(new Random(seed), content, tally);
            Console.WriteLine($"{name,-14} {done,6} inputs  {sw.Elapsed.TotalSeconds,6:0.0} s  undocumented exceptions: {tally.Undocumented.Count}  ({string.Join(", ", tally.Outcomes.OrderBy(o => o.Key).Select(o => $"{o.Key} {o.Value}"))})");
            // Prints five at most, but the line above and the exit code count them all.
            foreach (var u in tally.Undocumented.Take(5)) Console.WriteLine("    " + u);
            failed += tally.Undocumented.Count;
        }
        return failed == 0 ? 0 : 1;
    }

    // ---- mutations --------------------------------------------------------------------------

    static readonly string[] Tokens =
    {
        "{", "}", "[", "]", ",", ":", "\"", "null", "true", "-1", "1e400", "-500", "\"abc\"", "\\ud800", "\\udc00x", "\\u0000",
        "\"GoldCount\":\"1\",", "\"AirFieldInfos\":5,", "99999999999999999999", "NaN", "  ", "\n", "- ", ": {", "\t", "&a", "*a", "!!int",
        "\"AirPlaneId\":40,", "\"CurrentState\":9,", "[[[[[[[[", "{\"a\":", "'", "#", "---", "%YAML", "|", ">",
    };

    /// <summary>
    /// Applies one to four random edits, each to the result of the one before, and works on a copy
    /// so the seed stays whole for the next input. A later edit can undo or cut away an earlier
    /// one, so an input may come out valid.
    /// </summary>
    static byte[] Mutate(Random r, byte[] seed)
    {
        var b = new List<byte>(seed);
        var rounds = 1 + r.Next(4);
        for (var i = 0; i < rounds; i++)
        {
            // An earlier round may have emptied the buffer. Position 0 is then still good for
            // inserting, and the edits that need an existing byte check the count themselves.
            var at = b.Count == 0 ? 0 : r.Next(b.Count);
            switch (r.Next(9))
            {
                case 0: if (b.Count > 0) b[at] ^= (byte)(1 << r.Next(8)); break;                 // a flipped bit
                case 1: if (b.Count > 0) b.RemoveRange(at, Math.Min(b.Count - at, 1 + r.Next(16))); break;
                case 2: b.InsertRange(at, Encoding.UTF8.GetBytes(Tokens[r.Next(Tokens.Length)])); break;
                // At position 0 this leaves an empty file, which is an input worth having.
                case 3: b.RemoveRange(at, b.Count - at); break;                                   // cut short
                case 4:                                                                             // a chunk repeated
                    // At position 10 with length 5, bytes 10 to 14 are inserted again at 15. On an
                    // empty buffer the length is 0 and nothing changes.
                    var len = Math.Min(b.Count - at, 1 + r.Next(64));
                    b.InsertRange(Math.Min(b.Count, at + len), b.GetRange(at, len));
                    break;
                case 5: b.Insert(at, (byte)r.Next(256)); break;                                   // a stray byte
                // Up to 3000 brackets test a reader's limit on depth. A stack overflow cannot be
                // caught in .NET, so it would end the whole command instead of showing up in the
                // tally.
                case 6: b.InsertRange(at, Encoding.ASCII.GetBytes(new string('[', 1 + r.Next(3000)))); break; // deep nesting
                // Overwrites one byte with a character found in numbers and keeps the length; the
                // 13 has to match the number of characters in the literal.
                case 7: if (b.Count > 0) b[at] = (byte)"0123456789-.e"[r.Next(13)]; break;
                default: b.InsertRange(at, new byte[] { 0xC3, 0x28 }); break;                     // not UTF-8
            }
        }
        return b.ToArray();
    }

    /// <summary>
    /// Keeps one bad input from stopping the run by turning its exception into a line with the
    /// input's index, the type and the first line of the message. Expected exceptions must
    /// therefore be caught inside the action, and a target reports a broken rule by throwing.
    /// </summary>
    static void Guard(Tally t, string target, int i, Action run)
    {
        try { run(); }
        catch (Exception e) { t.Undocumented.Add($"{target} input {i}: {e.GetType().Name}: {e.Message.Split('\n')[0]}"); }
    }

    // ---- targets ---------------------------------------------------------------------------

    /// <summary>A save of a game in progress, mutated, read as the game starts: the record is
    /// loaded, restored, repaired or a new game starts, or loading refuses (a table cut short);
    /// whatever is left on disk afterwards parses.</summary>
    static int Save(Random r, string content, Tally t, int n)
    {
        var data = Directory.CreateTempSubdirectory("zephrin-fuzz-save-").FullName;
        string seedText, bakText;
        AirplaneTable table;
        // Plays a short game to get a realistic record. Its texts and table are kept in locals,
        // because this host is gone before the mutated saves are read.
        using (var host = new HeadlessHost(new WorldOptions { ContentDir = content, DataDir = data }))
        {
            World.Current = host.World;
            var p = StoreMgr.INSTANCE.GetPlayerMgr();
            p.AddGold(123456);
            for (var i = 0; i < 5; i++) p.AddAirplane(i, 1 + i * 4);
            p.AddCacheBox(AirDropType.AdAirDrop, 2);
            table = p.Table;
            seedText = PlayerSaveFile.Serialize(p.Record);
            // One more gold makes the backup's text differ from the main save's.
            p.AddGold(1);
            bakText = PlayerSaveFile.Serialize(p.Record);
            host.Quit();
        }
        var path = Path.Combine(data, "case", "PlayerInfo.txt");
        var seed = Encoding.UTF8.GetBytes(seedText);
        using var world = new HeadlessHost(new WorldOptions { ContentDir = content, DataDir = data });
        World.Current = world.World;
        for (var i = 0; i < n; i++)
        {
            var dir = Path.GetDirectoryName(path)!;
            // The folder is made anew for each input, so a backup or repaired file left by the
            // previous load cannot influence this one.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, Mutate(r, seed));
            // Half of the inputs have no backup, a third have an intact one and a sixth have a
            // damaged one, so both restoring and failing to restore get their turn.
            if (r.Next(2) == 0) File.WriteAllText(path + ".bak", r.Next(3) == 0 ? Encoding.UTF8.GetString(Mutate(r, Encoding.UTF8.GetBytes(bakText))) : bakText);
            Guard(t, "save", i, () =>
            {
                try
                {
                    var (rec, source, _) = PlayerSaveFile.Load(path, table);
                    t.Count(source.ToString());
                    // A loaded record must also serialize to text that parses, or the next save
                    // would be lost; a null record has nothing to check.
                    if (rec != null && !JsonText.TryParseObject(PlayerSaveFile.Serialize(rec), out _, out var why)) throw new InvalidDataException("the loaded record does not write back: " + why);
                    // A file still in place after loading has to parse, except when the source is
                    // Repaired. No file at all is accepted.
                    if (File.Exists(path) && source != PlayerSaveFile.Source.Repaired && !JsonText.TryParseObject(File.ReadAllText(path), out _, out var bad))
                        throw new InvalidDataException("an unreadable save was left in place: " + bad);
                }
                catch (SaveNeedsTableException) { t.Count("refused (table)"); }
            });
        }
        World.Current = null;
        try { Directory.Delete(data, true); } catch (IOException) { }
        return n;
    }

    /// <summary>
    /// Checks that a preferences store opens on damaged data, answers reads of three types and can
    /// still write a readable file afterwards. It needs no host, only a folder of its own.
    /// </summary>
    static int Prefs(Random r, Tally t, int n)
    {
        var dir = Directory.CreateTempSubdirectory("zephrin-fuzz-prefs-").FullName;
        var path = Path.Combine(dir, "prefs.json");
        var good = new PrefsStore(path);
        // The value is itself JSON text, so the seed holds nested quotes and braces for the
        // mutations to hit.
        good.SetString("SAVE_PP_OR_AM_KEY", "{\"FreePPOrAm\":{\"FreePP\":1}}");
        good.SetInt("launches", 4);
        good.SetFloat("volume", 0.8f);
        good.Save();
        good.Close();
        var seed = File.ReadAllBytes(path);
        for (var i = 0; i < n; i++)
        {
            // Clears everything in the folder, not just the preferences, so that the store finds
            // the mutated file alone.
            foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
            File.WriteAllBytes(path, Mutate(r, seed));
            Guard(t, "prefs", i, () =>
            {
                var p = new PrefsStore(path);
                // The values do not matter here; the reads are made because a damaged entry could
                // hold the wrong type and throw.
                _ = p.GetString("SAVE_PP_OR_AM_KEY");
                _ = p.GetInt("launches");
                _ = p.GetFloat("volume");
                t.Count(p.HasKey("launches") ? "read" : "started empty");
                // Whatever the store made of the damage, a new value has to be saved as an object
                // that parses.
                p.SetInt("launches", 5);
                p.Save();
                p.Close();
                if (!JsonText.TryParseObject(File.ReadAllText(path), out _, out var why)) throw new InvalidDataException("wrote unreadable preferences: " + why);
            });
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return n;
    }

    /// <summary>
    /// Serves both the template and the scene target, which differ only in the kind and the seed
    /// file. The mutated text goes to the parser directly and is not written to disk.
    /// </summary>
    static int Template(Random r, string content, Tally t, int n, TemplateKind kind, string file)
    {
        var data = Directory.CreateTempSubdirectory("zephrin-fuzz-yaml-").FullName;
        using var host = new HeadlessHost(new WorldOptions { ContentDir = content, DataDir = data });
        World.Current = host.World;
        host.World.AddLogSink(new MemoryLogSink());
        var seed = File.ReadAllBytes(file);
        var name = Path.GetFileName(file);
        for (var i = 0; i < n; i++)
        {
            // Decoding replaces invalid bytes with U+FFFD, so the parser meets odd characters here
            // and not broken UTF-8.
            var text = Encoding.UTF8.GetString(Mutate(r, seed));
            Guard(t, kind.ToString().ToLowerInvariant(), i, () =>
            {
                try
                {
                    _ = TemplateLoader.Parse(text, name, kind, host.World.Resources);
                    t.Count("read");
                }
                catch (TemplateException e)
                {
                    // A template problem is an expected ending only if it names this file and has
                    // a line that is not negative. Otherwise the exception thrown here leaves the
                    // try statement and Guard records it.
                    if (e.File != name || e.Line < 0) throw new InvalidDataException("a problem without its file and line: " + e.Message);
                    t.Count("problem with file and line");
                }
            });
        }
        World.Current = null;
        return n;
    }

    /// <summary>
    /// Hands the mutated text to the layout reader whatever asset it asks for. The other members
    /// give fixed, empty answers, so the text is the only thing that varies between inputs.
    /// </summary>
    sealed class LayoutPlatform(string text) : IHangarPlatform
    {
        public List<Dictionary<string, string>> ReadTable(string tableName) => new();
        public string ReadConfigText(string assetName) => text;
        public void SendEvent(string eventName) { }
        public int RandomRange(int min, int max) => min;
        public void RequestServerTime(Action<string?> reply) => reply(null);
    }

    static int Layout(Random r, string content, Tally t, int n)
    {
        var data = Directory.CreateTempSubdirectory("zephrin-fuzz-layout-").FullName;
        using var host = new HeadlessHost(new WorldOptions { ContentDir = content, DataDir = data });
        World.Current = host.World;
        var log = new MemoryLogSink();
        host.World.AddLogSink(log);
        var seed = File.ReadAllBytes(Path.Combine(content, "AssetBundles", "config", "LevelComponent.json"));
        for (var i = 0; i < n; i++)
        {
            var text = Encoding.UTF8.GetString(Mutate(r, seed));
            Guard(t, "layout", i, () =>
            {
                // Emptied for each input so that messages do not pile up over thousands of them.
                log.Clear();
                // The platform is installed before the manager is created, and both are new for
                // each input, so a layout read earlier cannot hide a failure in this one.
                HangarPlatform.Use(new LayoutPlatform(text));
                var m = new LevelDataMgr();
                t.Count(m.GetLevelComponentEnityClass() != null ? "read" : "reported lost");
            });
        }
        World.Current = null;
        return n;
    }

    static int ContentCheckTarget(Random r, string content, Tally t, int n)
    {
        var copy = Directory.CreateTempSubdirectory("zephrin-fuzz-content-").FullName;
        // The mutations are written into this copy, which leaves the real content folder
        // untouched.
        CopyDir(content, copy);
        var files = new[]
        {
            Path.Combine("AssetBundles", "config", "LevelComponent.json"),
            Path.Combine("AssetBundles", "config", "PlanesInfo.csv"),
            Path.Combine("AssetBundles", "config", "LevelInfo.csv"),
            Path.Combine("Resources", "Languages", "English", "English.json"),
            Path.Combine("Resources", "Form", "MainForm.yaml"),
        };
        // The intact bytes are held in memory, both as the source of each mutation and to put the
        // file back afterwards.
        var seeds = files.ToDictionary(f => f, f => File.ReadAllBytes(Path.Combine(copy, f)));
        for (var i = 0; i < n; i++)
        {
            // Takes the files in turn, so 100 inputs give each of the five files 20.
            var f = files[i % files.Length];
            File.WriteAllBytes(Path.Combine(copy, f), Mutate(r, seeds[f]));
            Guard(t, "content check", i, () =>
            {
                var problems = ContentCheck.Check(copy, 50);
                t.Count(problems.Count == 0 ? "passed" : "problems reported");
            });
            // Guard swallows exceptions, so this line is reached after a failed check too, and the
            // next check again sees a single damaged file.
            File.WriteAllBytes(Path.Combine(copy, f), seeds[f]);
        }
        try { Directory.Delete(copy, true); } catch (IOException) { }
        return n;
    }

    /// <summary>
    /// Copies a folder with its subfolders by calling itself for each one; files already at the
    /// destination are overwritten.
    /// </summary>
    static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), true);
        foreach (var d in Directory.GetDirectories(from)) CopyDir(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
