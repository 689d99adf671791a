/*
 * Validates a content folder in one pass and gathers findings in a list, so that one run shows
 * many problems at once. Run prints what Check returns, and Check drives a Checker that takes the
 * manifest, the config bundle (layout first, then tables), the language tables and the templates
 * in turn. CheckLayout has to precede CheckLevels, which looks up the component ids it stored; the
 * boss tables likewise hand CheckLevels their id sets. The cell and field readers (Need, Int,
 * Float, Big, JInt) report a bad value themselves and return null, so a caller treats null as
 * "already handled" and skips whatever depends on it.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Vantor;

namespace Zephrin.Game;

/// <summary>
/// Checks the shipped content against what the game reads: the four tables and the layout of
/// the bundle "config", the bundle manifest and the language tables. Every problem is reported as
/// "file:line: [column] message"; the result is 1 when there is any problem, else 0.
/// </summary>
public static class ContentCheck
{
    /// <summary>The largest value of the 96-bit decimals the price and income arithmetic uses.</summary>
    static readonly BigInteger DecimalMax = new(decimal.MaxValue);
    /// <summary>
    /// The second argument of Range is a count, so this is 0 to 16 and 19 to 25; 17 and 18 are left
    /// out here and appear among the missile kinds.
    /// </summary>
    static readonly HashSet<int> PlacementKinds = Enumerable.Range(0, 17).Concat(Enumerable.Range(19, 7)).ToHashSet();
    static readonly HashSet<int> MissileKinds = new() { 0, 17, 18 };
    /// <summary>
    /// Width of the block grid: a component's C must equal it, placement X runs from 0 to 4, and
    /// CubeNums and SprintNum may not exceed it.
    /// </summary>
    public const int BlockColumns = 5;
    /// <summary>
    /// The end is exclusive: the ids looked for are 10 to 19.
    /// </summary>
    public const int ComposedBossFirst = 10, ComposedBossEnd = 20;

    public sealed record Problem(string File, int Line, string Column, string Message)
    {
        public override string ToString() => $"{File}:{Line}: [{Column}] {Message}";
    }

    /// <param name="airplaneLevels">the airplane levels the rest of the game covers (its pictures):
    /// an airplane table that ends earlier is a problem, since saves holding such airplanes cannot be read</param>
    public static int Run(string contentDir, TextWriter output, int? airplaneLevels = null)
    {
        // The levels are passed on unchanged; with null, the test for an airplane table that ends
        // too early is left out.
        var problems = Check(contentDir, airplaneLevels);
        foreach (var p in problems) output.WriteLine(p);
        output.WriteLine(problems.Count == 0
            ? $"content check passed: {Path.GetFullPath(contentDir)}"
            : $"content check found {problems.Count} problem{(problems.Count == 1 ? "" : "s")} in {Path.GetFullPath(contentDir)}");
        return problems.Count == 0 ? 0 : 1;
    }

    public static List<Problem> Check(string contentDir, int? airplaneLevels = null)
    {
        var c = new Checker(contentDir) { AirplaneLevels = airplaneLevels };
        c.Run();
        // The sort is stable, so problems on the same line of a file stay in the order they were
        // found. Ordinal comparison keeps the report the same under any culture.
        return c.Problems.OrderBy(p => p.File, StringComparer.Ordinal).ThenBy(p => p.Line).ToList();
    }

    /// <summary>
    /// Runs an action on Dispose, so that a using declaration can put a changed setting back on
    /// whichever path leaves the scope.
    /// </summary>
    sealed class Restore(Action undo) : IDisposable { public void Dispose() => undo(); }

    /// <summary>
    /// A decoded table: Rows keeps each data line with its number in the text, and a row may hold
    /// fewer or more cells than the header has titles.
    /// </summary>
    sealed class Table
    {
        public string File = "";
        /// <summary>
        /// Exact, case-sensitive titles mapped to their column index. For a repeated title the
        /// first column stays.
        /// </summary>
        public Dictionary<string, int> Titles = new(StringComparer.Ordinal);
        public List<(int Line, string[] Cells)> Rows = new();
        /// <summary>
        /// Null means either that the header lacks the title or that the row is too short. Need
        /// tells the two apart by asking Titles first.
        /// </summary>
        public string? Cell(string[] cells, string title) => Titles.TryGetValue(title, out var i) && i < cells.Length ? cells[i] : null;
    }

    sealed class Checker
    {
        readonly string _root;
        public readonly List<Problem> Problems = new();
        /// <summary>
        /// Set by Run before the layout and the tables are read; CheckLayout, ReadTable and
        /// BundleFile rely on it being non-null.
        /// </summary>
        AssetBundle? _config;
        readonly Dictionary<int, int> _componentCount = new();
        /// <summary>
        /// Component ids by area, 1 to 3. An area with no entry means the layout could not be read,
        /// and CheckLevels then skips the lookup; an entry with an empty set makes each reference
        /// to that area a problem.
        /// </summary>
        readonly Dictionary<int, HashSet<int>> _componentIds = new();

        public Checker(string root) { _root = Path.GetFullPath(root); }

        public int? AirplaneLevels;

        void Add(string file, int line, string column, string message) => Problems.Add(new Problem(file, line, column, message));

        /// <summary>
        /// A missing folder or an unloadable config bundle ends the pass here, before languages and
        /// templates; a bad manifest does not.
        /// </summary>
        public void Run()
        {
            if (!Directory.Exists(_root))
            {
                Add(_root, 0, "", "the content folder does not exist");
                return;
            }
            CheckManifest();
            // The bundle is opened by its path and not through the manifest, so its tables are
            // still checked when the manifest is broken.
            var configPath = Path.Combine(_root, ABConfig.Root, ABConfig.Config);
            try { _config = AssetBundle.LoadFromFile(configPath); }
            catch (AssetBundleException e)
            {
                Add(Rel(configPath), 0, "", e.Message);
                return;
            }
            try
            {
                // Must stay ahead of CheckLevels, since it fills _componentIds.
                CheckLayout();
                // The required columns are the names of the enum's members, so adding a member
                // makes a new column mandatory in the table.
                var planes = ReadTable(CSVNameConfig.PLANES_INFO, Enum.GetNames<CSVNameConfig.PlanesInfoScvName>());
                var bossInfo = ReadTable(CSVNameConfig.BOSS_INFO, Enum.GetNames<CSVNameConfig.BossInfoScvName>());
                var bossSkill = ReadTable(CSVNameConfig.BOSS_SKILL, Enum.GetNames<CSVNameConfig.BossSkillScvName>());
                var levels = ReadTable(CSVNameConfig.LEVEL_INFO, Enum.GetNames<CSVNameConfig.LevelInfoScvName>());
                if (planes != null) CheckPlanes(planes);
                // Null stands for a table that could not be read. CheckLevels then leaves out that
                // lookup, so one missing table does not also raise a problem for each boss level.
                var infoIds = bossInfo == null ? null : CheckBossInfo(bossInfo);
                var skillIds = bossSkill == null ? null : CheckBossSkill(bossSkill);
                if (levels != null) CheckLevels(levels, infoIds, skillIds);
                foreach (var (ids, table) in new[] { (infoIds, bossInfo), (skillIds, bossSkill) })
                {
                    if (ids == null || table == null) continue;
                    for (var id = ComposedBossFirst; id < ComposedBossEnd; id++)
                        if (!ids.Contains(id))
                            Add(table.File, 1, "ID", $"boss {id} is missing: levels beyond the table draw boss ids {ComposedBossFirst} to {ComposedBossEnd - 1}");
                }
            }
            finally { _config.Unload(true); }
            // Languages and templates are plain files under the content folder, so they can be
            // read after the bundle is unloaded.
            CheckLanguages();
            CheckTemplates();
        }

        /// <summary>
        /// Forward slashes give the same report text and sort order on Windows as elsewhere.
        /// </summary>
        string Rel(string full) => Path.GetRelativePath(_root, full).Replace('\\', '/');

        /// <summary>Reads every form and panel template and every scene as the game does; each
        /// problem comes with its file and line.</summary>
        void CheckTemplates()
        {
            var files = new List<(string Path, Zephrin.Engine.TemplateKind Kind)>();
            foreach (var (folder, kind) in new[] { ("Resources", Zephrin.Engine.TemplateKind.Template), ("Scenes", Zephrin.Engine.TemplateKind.Scene) })
            {
                var dir = Path.Combine(_root, folder);
                // A folder that does not exist is not a problem; it just adds no files.
                if (!Directory.Exists(dir)) continue;
                // Sorted, because the order in which the file system lists files is not
                // guaranteed.
                foreach (var f in Directory.EnumerateFiles(dir, "*.yaml", SearchOption.AllDirectories).Order(StringComparer.Ordinal)) files.Add((f, kind));
            }
            // With nothing to parse, the game set-up, the temporary folder and the world are all
            // skipped.
            if (files.Count == 0) return;
            GameBoot.Configure();
            // The world gets a fresh data folder of its own. The world is declared inside the try
            // block, so it is disposed before the finally block deletes this folder; a failed
            // delete is ignored and does not affect the result.
            var data = Directory.CreateTempSubdirectory("zephrin-content-check-").FullName;
            try
            {
                // a world of its own, so that "use:" finds the other templates of this content folder
                using var world = new Zephrin.Engine.World(new Zephrin.Engine.WorldOptions { ContentDir = _root, DataDir = data, Headless = true });
                using var _ = world.Enter();
                // pictures are generated by the game's art, which this check does not run: the
                // resource manager's notes about them are not problems of the templates
                world.AddLogSink(new Zephrin.Engine.MemoryLogSink());
                // ConsoleFallback is static and outlives this world, so its value is remembered
                // and put back. The restore is declared last and therefore runs first, before the
                // world is left and disposed.
                var console = Zephrin.Engine.Log.ConsoleFallback;
                Zephrin.Engine.Log.ConsoleFallback = false;
                using var restore = new Restore(() => Zephrin.Engine.Log.ConsoleFallback = console);
                foreach (var (path, kind) in files)
                {
                    var rel = Rel(path);
                    // The parsed template is thrown away, as only a failure matters here. Catching
                    // inside the loop lets the remaining files be checked after a broken one. The
                    // line is capped before the cast so that a very large value cannot wrap round
                    // to a negative one.
                    try { Zephrin.Engine.TemplateLoader.Parse(File.ReadAllText(path), rel, kind, world.Resources); }
                    catch (Zephrin.Engine.TemplateException e) { Add(rel, (int)Math.Min(int.MaxValue, e.Line), e.Field, e.Reason); }
                    catch (Exception e) { Add(rel, 0, "", $"cannot be read: {e.GetType().Name}: {e.Message}"); }
                }
            }
            finally { try { Directory.Delete(data, true); } catch (Exception) { } }
        }
        /// <summary>
        /// Names a bundle entry as if it were a file inside the bundle's own path. Call it only
        /// once _config is loaded.
        /// </summary>
        string BundleFile(string entry) => Rel(Path.Combine(_config!.FilePath, entry));

        // ---- manifest ----------------------------------------------------------------------

        void CheckManifest()
        {
            var root = Path.Combine(_root, ABConfig.Root);
            var path = Path.Combine(root, ABConfig.Manifest);
            AssetBundle mb;
            try { mb = AssetBundle.LoadFromFile(path); }
            catch (AssetBundleException e) { Add(Rel(path), 0, "", e.Message); return; }
            try
            {
                var bytes = mb.ReadBytes(ABConfig.ManifestAsset);
                // This name serves only as the label in reports: the first asset whose name begins
                // with the constant, so one with an extension matches too, or the constant itself
                // if none does.
                var file = Rel(path) + "/" + (mb.GetAllAssetNames().FirstOrDefault(n => n.StartsWith(ABConfig.ManifestAsset, StringComparison.OrdinalIgnoreCase)) ?? ABConfig.ManifestAsset);
                if (bytes == null) { Add(Rel(path), 0, "", $"the manifest bundle has no asset \"{ABConfig.ManifestAsset}\""); return; }
                JsonLineNode doc;
                try { doc = JsonLineNode.Parse(bytes); }
                catch (JsonException e) { Add(file, (int)(e.LineNumber ?? 0) + 1, "", "not valid JSON: " + e.Message); return; }
                var bundles = doc["bundles"];
                // The pattern fails for a missing "bundles" as well as for one of another kind, so
                // both give the same problem.
                if (bundles is not { Kind: JsonValueKind.Object }) { Add(file, doc.Line, "bundles", "the manifest has no \"bundles\" object"); return; }
                // Compared by exact case, both for dependencies and for the files on disk further
                // down.
                var names = bundles.Properties.Select(p => p.Name).ToHashSet(StringComparer.Ordinal);
                foreach (var need in new[] { ABConfig.Config, ABConfig.AudioBundle })
                    if (!names.Contains(need)) Add(file, bundles.Line, "bundles", $"bundle \"{need}\" is not listed");
                foreach (var (name, b) in bundles.Properties)
                {
                    // A bundle may be a single file or a folder, so either one satisfies the
                    // listing.
                    if (!File.Exists(Path.Combine(root, name)) && !Directory.Exists(Path.Combine(root, name)))
                        Add(file, b.Line, "bundles." + name, $"bundle \"{name}\" is listed but {ABConfig.Root}/{name} does not exist");
                    // Dependencies are optional: a bundle without the field passes.
                    var deps = b["dependencies"];
                    if (deps == null) continue;
                    if (deps.Kind != JsonValueKind.Array) { Add(file, deps.Line, $"bundles.{name}.dependencies", "must be an array of bundle names"); continue; }
                    // The kind is tested first, so Text is looked up among the names only when the
                    // item is a string.
                    foreach (var d in deps.Items)
                        if (d.Kind != JsonValueKind.String || !names.Contains(d.Text!))
                            Add(file, d.Line, $"bundles.{name}.dependencies", $"dependency \"{d.Text}\" is not a listed bundle");
                }
                // The opposite direction: whatever lies in the bundle folder must be listed too.
                foreach (var entry in Directory.EnumerateFileSystemEntries(root))
                {
                    var n = Path.GetFileName(entry);
                    // The manifest itself, names that start with a dot and Markdown notes are
                    // exempt from being listed.
                    if (n == ABConfig.Manifest || n.StartsWith('.') || n.EndsWith(".md", StringComparison.OrdinalIgnoreCase)) continue;
                    if (!names.Contains(n)) Add(file, bundles.Line, "bundles", $"{ABConfig.Root}/{n} is not listed in the manifest");
                }
            }
            finally { mb.Unload(true); }
        }

        // ---- tables ------------------------------------------------------------------------

        Table? ReadTable(string name, string[] required)
        {
            // Matched without extension and without regard to case; the first match is taken. A
            // null result, here or for a table without lines, tells Run to skip the checks of that
            // table.
            var entry = _config!.GetAllAssetNames().FirstOrDefault(n => string.Equals(Path.GetFileNameWithoutExtension(n), name, StringComparison.OrdinalIgnoreCase));
            if (entry == null) { Add(BundleFile(name + ".csv"), 0, "", $"table \"{name}\" is missing from the bundle \"config\""); return null; }
            var t = new Table { File = BundleFile(entry) };
            var text = ConfigReader.DecodeUtf8(_config.ReadBytes(entry));
            // Blank lines are dropped but still counted. For a text of two blank lines and then
            // the titles, lines[0] is the header and its Number is 3, which is why reports use
            // Number and not the list index.
            var lines = CsvDialect.Lines(text);
            if (lines.Count == 0) { Add(t.File, 1, "", "the table is empty"); return null; }
            var header = CsvDialect.Cells(lines[0].Text);
            // A title with spaces around it is not entered in Titles, so a required column written
            // " ID" is reported twice: once for the spaces and once as missing.
            for (var k = 0; k < header.Length; k++)
            {
                if (header[k].Length == 0) Add(t.File, lines[0].Number, $"column {k + 1}", "empty column title");
                else if (header[k] != header[k].Trim()) Add(t.File, lines[0].Number, header[k], "column title has spaces around it; the game looks titles up exactly");
                else if (!t.Titles.TryAdd(header[k], k)) Add(t.File, lines[0].Number, header[k], "repeated column title");
            }
            // A missing column is reported once here; Need then stays silent about it for each
            // row.
            foreach (var r in required)
                if (!t.Titles.ContainsKey(r)) Add(t.File, lines[0].Number, r, "missing column");
            for (var i = 1; i < lines.Count; i++)
            {
                var cells = CsvDialect.Cells(lines[i].Text);
                // Split returns at least one element, so cells[0] exists even for a line without
                // commas.
                if (cells[0].Length == 0) continue; // not a row for the game
                // With 5 titles and 7 cells the report names column 6 and 2 extra cells. The row
                // is still kept and checked. A row that is too short shows up later, when Need
                // finds no cell under a title.
                if (cells.Length > header.Length)
                    Add(t.File, lines[i].Number, $"column {header.Length + 1}", $"{cells.Length - header.Length} cell(s) beyond the header (the game drops them: a comma inside a text?)");
                t.Rows.Add((lines[i].Number, cells));
            }
            // The empty table is still returned, so checks for required ids go on to report what
            // is absent.
            if (t.Rows.Count == 0) Add(t.File, lines[0].Number, "", "the table has no rows");
            return t;
        }

        /// <summary>
        /// Gives the text of a cell that must be filled, or null once the problem has been
        /// reported.
        /// </summary>
        string? Need(Table t, (int Line, string[] Cells) row, string title)
        {
            if (!t.Titles.ContainsKey(title)) return null; // reported once with the header
            var v = t.Cell(row.Cells, title);
            if (v == null || v.Length == 0) { Add(t.File, row.Line, title, "empty cell"); return null; }
            // The text is returned untrimmed. Int and Big then reject " 5" as well, giving a
            // second problem, while Float accepts the spaces and leaves it at one.
            if (v != v.Trim()) Add(t.File, row.Line, title, $"'{v}' has spaces around it");
            return v;
        }

        /// <summary>
        /// Reads a whole number within inclusive limits; a null limit leaves that side open.
        /// </summary>
        int? Int(Table t, (int Line, string[] Cells) row, string title, int? min = null, int? max = null)
        {
            var v = Need(t, row, title);
            if (v == null) return null;
            // A leading sign is allowed, but no decimal point, thousands separator or spaces. A
            // value beyond the int range, such as 3000000000, fails here as well and gets the same
            // message.
            if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) { Add(t.File, row.Line, title, $"'{v}' is not a whole number"); return null; }
            // An out-of-range number becomes null too, so that callers do not look up a value
            // already reported.
            if (min != null && n < min || max != null && n > max) { Add(t.File, row.Line, title, $"{n} is outside {min?.ToString() ?? "…"} to {max?.ToString() ?? "…"}"); return null; }
            return n;
        }

        /// <summary>
        /// Like Int, for numbers with decimals. With above set, the lower limit itself is refused.
        /// </summary>
        double? Float(Table t, (int Line, string[] Cells) row, string title, double? min = null, double? max = null, bool above = false)
        {
            var v = Need(t, row, title);
            if (v == null) return null;
            // Exponents such as "1e3" are accepted. "NaN" and "Infinity" also parse as doubles, so
            // the finite test is what turns them away.
            if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !double.IsFinite(d)) { Add(t.File, row.Line, title, $"'{v}' is not a number"); return null; }
            // With min 0, the value 0 passes when above is false and fails when it is true. The
            // upper limit is inclusive in both cases.
            if (min != null && (above ? d <= min : d < min) || max != null && d > max)
            {
                Add(t.File, row.Line, title, $"{v} is outside {(above ? "above " : "")}{min?.ToString(CultureInfo.InvariantCulture) ?? "…"} to {max?.ToString(CultureInfo.InvariantCulture) ?? "…"}");
                return null;
            }
            return d;
        }

        /// <summary>
        /// BigInteger can hold a number larger than a decimal, so an excessive amount gets its own
        /// range message instead of failing to parse.
        /// </summary>
        BigInteger? Big(Table t, (int Line, string[] Cells) row, string title)
        {
            var v = Need(t, row, title);
            if (v == null) return null;
            // Digits only: a sign, a decimal point or an exponent makes the cell invalid, so the
            // result cannot be negative.
            if (!Regex.IsMatch(v, "^[0-9]+$") || !BigInteger.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) { Add(t.File, row.Line, title, $"'{v}' is not a whole number of gold"); return null; }
            if (n > DecimalMax) { Add(t.File, row.Line, title, $"{v} is beyond the 96-bit decimal range of the price arithmetic"); return null; }
            return n;
        }

        /// <summary>
        /// Collects the readable ids and reports repeats at the later row. An unreadable id is
        /// reported by Int and left out of the set.
        /// </summary>
        HashSet<int> UniqueIds(Table t)
        {
            var ids = new HashSet<int>();
            foreach (var row in t.Rows)
            {
                var id = Int(t, row, "ID");
                if (id != null && !ids.Add(id.Value)) Add(t.File, row.Line, "ID", $"duplicate id {id}");
            }
            return ids;
        }

        void CheckPlanes(Table t)
        {
            var ids = UniqueIds(t);
            // Max throws on an empty set, so a table without readable ids counts as ending at 0.
            var max = ids.Count == 0 ? 0 : ids.Max();
            for (var id = 1; id <= max; id++)
                if (!ids.Contains(id)) Add(t.File, 1, "ID", $"airplane {id} is missing: merging level {id - 1} gives level {id}");
            if (AirplaneLevels is int levels && max < levels)
                Add(t.File, t.Rows.Count > 0 ? t.Rows[^1].Line : 1, "ID",
                    $"the table ends with airplane {max}, but the game's airplanes go up to level {levels}: a save holding a higher airplane cannot be loaded");
            foreach (var row in t.Rows)
            {
                Need(t, row, "Name");
                Need(t, row, "Desc");
                var earning = Big(t, row, "Earning");
                Float(t, row, "EarningTime", 0, null, above: true);
                Float(t, row, "Atk", 0, null, above: true);
                Float(t, row, "AtkSpeed", 1, null);
                Float(t, row, "Numbe", 1, 5);
                var cost = Big(t, row, "GoldCost");
                var rate = Float(t, row, "GoldRate", 1, 10);
                // Worked in double, which is approximate but cannot overflow here. A cost of 1000
                // at rate 1.5 gives 2250; at the highest rate, 10, a cost above roughly 7.9e26 is
                // reported. Either value being null skips the test.
                if (cost != null && rate != null && (double)cost.Value * rate.Value * rate.Value > (double)decimal.MaxValue)
                    Add(t.File, row.Line, "GoldCost", "the first price (cost × rate²) is beyond the 96-bit decimal range");
                // Exact integer arithmetic: an earning may be at most a tenth of the decimal
                // maximum, about 7.9e27.
                if (earning != null && earning.Value * 10 > DecimalMax)
                    Add(t.File, row.Line, "Earning", "ten times the earning (a battle coin) is beyond the 96-bit decimal range");
            }
        }

        /// <summary>
        /// A row with a bad cell still contributes its id, so CheckLevels does not report that boss
        /// as absent as well.
        /// </summary>
        HashSet<int> CheckBossInfo(Table t)
        {
            var ids = UniqueIds(t);
            foreach (var row in t.Rows)
            {
                Float(t, row, "HPRate", 0, null, above: true);
                Need(t, row, "BossBehavior");
            }
            return ids;
        }

        HashSet<int> CheckBossSkill(Table t)
        {
            var ids = UniqueIds(t);
            foreach (var row in t.Rows)
            {
                // The columns come from the enum, so a new member is checked as a number of at
                // least 0 unless a rule below narrows it.
                foreach (var title in Enum.GetNames<CSVNameConfig.BossSkillScvName>())
                {
                    // UniqueIds has already read this column.
                    if (title == "ID") continue;
                    double? min = 0, max = null;
                    var above = false;
                    // 5 passes and 6 fails, as a row of the grid has no more columns than that.
                    if (title is "CubeNums" or "SprintNum") max = BlockColumns;
                    // These three must be greater than 0; the other columns may be 0.
                    if (title is "MoveSpeed" or "CubeSpeed" or "CubeDelay") above = true;
                    Float(t, row, title, min, max, above);
                }
            }
            return ids;
        }

        /// <summary>
        /// Needs CheckLayout to have run. Either id set may be null, which turns off the lookup in
        /// that table.
        /// </summary>
        void CheckLevels(Table t, HashSet<int>? bossInfo, HashSet<int>? bossSkill)
        {
            UniqueIds(t);
            if (t.Rows.Count < 15) Add(t.File, 1, "ID", $"only {t.Rows.Count} rows: levels beyond the table are composed from at least 15 (three boss cycles)");
            for (var pos = 0; pos < t.Rows.Count; pos++)
            {
                var row = t.Rows[pos];
                var id = Int(t, row, "ID");
                // Ids start at 0 and follow the row order: the first row holds level 0 and the
                // sixth level 5. Blank lines do not count as positions.
                if (id != null && id != pos)
                    Add(t.File, row.Line, "ID", $"row {pos} (counting from 0) holds level {id}: levels beyond the table treat the row at position i as level i");
                for (var area = 1; area <= 3; area++)
                {
                    var comp = Int(t, row, "Area" + area);
                    Float(t, row, $"Area{area}HPRate", 0);
                    // Three things must hold before a reference is reported: the cell was
                    // readable, the layout was read, and the id is absent from that area's set.
                    if (comp != null && _componentIds.TryGetValue(area, out var known) && !known.Contains(comp.Value))
                        Add(t.File, row.Line, "Area" + area, $"layout component {comp} does not exist in Area_{area}");
                }
                // With an unreadable id the position stands in, so the boss columns of the row are
                // still checked.
                var level = id ?? pos;
                // Levels 5, 10, 15 and so on are boss levels. Level 0 also divides by 5 and is
                // excluded by the first test.
                var isBoss = level > 0 && level % 5 == 0;
                // Read through Cell and not Need, because an empty BossID is allowed on an
                // ordinary level, as is "0".
                var bossText = t.Cell(row.Cells, "BossID") ?? "";
                if (isBoss)
                {
                    // The minimum of 1 refuses 0, which on other levels means no boss.
                    var boss = Int(t, row, "BossID", 1);
                    Float(t, row, "BossHpRate", 0);
                    if (boss != null && bossInfo != null && !bossInfo.Contains(boss.Value)) Add(t.File, row.Line, "BossID", $"boss {boss} is not in BossInfo");
                    if (boss != null && bossSkill != null && !bossSkill.Contains(boss.Value)) Add(t.File, row.Line, "BossID", $"boss {boss} is not in BossSkill");
                }
                else if (bossText.Length > 0 && bossText != "0")
                    Add(t.File, row.Line, "BossID", $"level {level} is not a boss level (every fifth level is) but names boss '{bossText}'");
            }
        }

        // ---- layout ------------------------------------------------------------------------

        void CheckLayout()
        {
            // Found by name without extension and without regard to case. Returning early from
            // here on leaves _componentIds without entries, so CheckLevels does not report each
            // reference on top.
            var entry = _config!.GetAllAssetNames().FirstOrDefault(n => string.Equals(Path.GetFileNameWithoutExtension(n), "LevelComponent", StringComparison.OrdinalIgnoreCase));
            if (entry == null) { Add(BundleFile("LevelComponent.json"), 0, "", "the layout \"LevelComponent\" is missing from the bundle \"config\""); return; }
            var file = BundleFile(entry);
            JsonLineNode doc;
            try { doc = JsonLineNode.Parse(_config.ReadBytes(entry)!); }
            catch (JsonException e) { Add(file, (int)(e.LineNumber ?? 0) + 1, "", "not valid JSON: " + e.Message); return; }
            if (doc.Kind != JsonValueKind.Object) { Add(file, doc.Line, "", "the layout must be a JSON object"); return; }
            for (var area = 1; area <= 3; area++)
            {
                var key = "Area_" + area;
                var list = doc[key];
                var ids = new HashSet<int>();
                // Stored before the list is examined, and filled afterwards through the same
                // reference by CheckComponent. If the list is missing, the set stays empty and the
                // level table's references to this area are reported too.
                _componentIds[area] = ids;
                if (list is not { Kind: JsonValueKind.Array }) { Add(file, doc.Line, key, "missing list of components"); continue; }
                if (list.Items.Count == 0) Add(file, list.Line, key, "no components");
                _componentCount[area] = list.Items.Count;
                for (var i = 0; i < list.Items.Count; i++)
                    CheckComponent(file, $"{key}[{i}]", area, list.Items[i], list.Items.Count, ids);
            }
        }

        /// <summary>
        /// The JSON counterpart of Int. An absent field is filed at the parent's line, a wrong
        /// value at its own line.
        /// </summary>
        int? JInt(string file, JsonLineNode parent, string path, string field, int? min = null, int? max = null)
        {
            var v = parent[field];
            if (v == null) { Add(file, parent.Line, $"{path}.{field}", "missing"); return null; }
            if (v.Kind != JsonValueKind.Number || !v.IsInteger) { Add(file, v.Line, $"{path}.{field}", $"'{v.Text}' is not a whole number"); return null; }
            var n = (int)v.Number;
            if (min != null && n < min || max != null && n > max) { Add(file, v.Line, $"{path}.{field}", $"{n} is outside {min} to {max}"); return null; }
            return n;
        }

        /// <summary>
        /// Checks one component and adds its id to the area's shared set. Most faults are noted and
        /// the checks go on; a component that is not an object, or one without a placement list,
        /// ends the method.
        /// </summary>
        void CheckComponent(string file, string path, int area, JsonLineNode mc, int count, HashSet<int> ids)
        {
            if (mc.Kind != JsonValueKind.Object) { Add(file, mc.Line, path, "a component must be an object"); return; }
            var n = mc["N"];
            if (n is not { Kind: JsonValueKind.String } || string.IsNullOrEmpty(n.Text)) Add(file, n?.Line ?? mc.Line, path + ".N", "missing name");
            else
            {
                // The part before the first dash decides: "2-left" gives "2" and passes, "12-left"
                // gives "12" and is reported.
                var prefix = n.Text!.Split('-')[0];
                if (prefix is not ("1" or "2" or "3")) Add(file, n.Line, path + ".N", $"'{n.Text}' does not start with its hit-point area (\"1-\", \"2-\" or \"3-\")");
            }
            // The upper limit includes count, so a list of 8 may number its components from 0 to 7
            // or from 1 to 8.
            var id = JInt(file, mc, path, "ID", 0, count);
            // The field can be read again without a null test, as JInt returned a value from it.
            if (id != null && !ids.Add(id.Value)) Add(file, mc["ID"]!.Line, path + ".ID", $"duplicate component id {id} in Area_{area}");
            var rows = JInt(file, mc, path, "R", 1, 200);
            // Minimum and maximum are the same, so exactly 5 is accepted. An unreadable C falls
            // back to 5 below.
            var cols = JInt(file, mc, path, "C", BlockColumns, BlockColumns);
            JInt(file, mc, path, "X", 0, 100);
            JInt(file, mc, path, "Y", 0, 100);
            var mps = mc["MPS"];
            if (mps is not { Kind: JsonValueKind.Array }) { Add(file, mc.Line, path + ".MPS", "missing list of placements"); return; }
            // Maps each occupied cell to the index of the first placement in it, which a later
            // placement on the same cell is reported against.
            var cells = new Dictionary<(int, int), int>();
            // Counts placements of an obstacle kind by row, for the test after the loop.
            var obstacles = new Dictionary<int, int>();
            // rows with a moving obstacle and rows with a bomb: the obstacle would slide over the
            // bomb's blast area, which is a live trigger at rest, and vanish
            var movers = new Dictionary<int, int>();
            var bombs = new Dictionary<int, int>();
            for (var i = 0; i < mps.Items.Count; i++)
            {
                var mp = mps.Items[i];
                var p = $"{path}.MPS[{i}]";
                if (mp.Kind != JsonValueKind.Object) { Add(file, mp.Line, p, "a placement must be an object"); continue; }
                var mt = JInt(file, mp, p, "MT");
                var mit = JInt(file, mp, p, "MIT");
                var x = JInt(file, mp, p, "X", 0, (cols ?? BlockColumns) - 1);
                // Rows count from 0: with R at 12, Y may be 0 to 11. If R was unreadable, only the
                // lower limit applies.
                var y = JInt(file, mp, p, "Y", 0, rows == null ? null : rows - 1);
                if (mt != null && !PlacementKinds.Contains(mt.Value)) Add(file, mp["MT"]!.Line, p + ".MT", $"{mt} is not a block kind (0 to 16, 19 to 25)");
                if (mit != null && !MissileKinds.Contains(mit.Value)) Add(file, mp["MIT"]!.Line, p + ".MIT", $"{mit} is not a missile kind (0, 17 or 18)");
                // A null kind does not equal 0, so an unreadable field does not trigger this.
                if (mt == 0 && mit == 0) Add(file, mp.Line, p + ".MT", "kind 0 without a missile places nothing");
                // A placement whose position was missing or out of range is left out of the row
                // and cell bookkeeping.
                if (x != null && y != null)
                {
                    if (!cells.TryAdd((x.Value, y.Value), i)) Add(file, mp.Line, p, $"cell ({x}, {y}) already holds placement {cells[(x.Value, y.Value)]}");
                    // Kinds 10 and 11 both block a cell; 11 is the one that moves and is recorded
                    // as a mover below.
                    if (mt is 10 or 11) obstacles[y.Value] = obstacles.GetValueOrDefault(y.Value) + 1;
                    // TryAdd keeps the first mover of a row, and the next line the first bomb, so
                    // a row gives at most one problem naming one of each.
                    if (mt == 11) movers.TryAdd(y.Value, i);
                    if (mt is 7 or 8 or 9) bombs.TryAdd(y.Value, i);
                }
            }
            // The row is blocked once its count reaches the number of columns: 5 is reported, 4
            // leaves a gap.
            foreach (var (row, k) in obstacles)
                if (k >= (cols ?? BlockColumns)) Add(file, mps.Line, path + ".MPS", $"row {row} is all obstacles: no way through");
            // Sorted by row, since a dictionary promises no order. Any mover and bomb in the same
            // row conflict, whatever their columns.
            foreach (var (row, mover) in movers.OrderBy(m => m.Key))
                if (bombs.TryGetValue(row, out var bomb))
                    Add(file, mps.Items[mover].Line, $"{path}.MPS[{mover}]",
                        $"row {row} has a moving obstacle and a bomb (placement {bomb}): the obstacle slides into the bomb's blast area and vanishes");
        }

        // ---- languages ---------------------------------------------------------------------

        // translations of the airplane table's descriptions: the English text is the table's own
        static bool IsAirplaneText(string key) => Regex.IsMatch(key, @"^airplane_desc_\d+$");

        void CheckLanguages()
        {
            // Keyed by language name. Holds only tables that exist and parse, so later comparisons
            // cover just those.
            var tables = new Dictionary<string, (string File, Dictionary<string, (int Line, string Text)> Keys)>();
            foreach (var lan in new[] { SystemLanguage.English, SystemLanguage.ChineseSimplified })
            {
                var rel = "Resources/" + LanguageManager.TablePath(lan) + ".json";
                var full = Path.Combine(_root, rel);
                if (!File.Exists(full)) { Add(rel, 0, "", $"the {lan} language table is missing"); continue; }
                JsonLineNode doc;
                try { doc = JsonLineNode.Parse(File.ReadAllBytes(full)); }
                catch (JsonException e) { Add(rel, (int)(e.LineNumber ?? 0) + 1, "", "not valid JSON: " + e.Message); continue; }
                var keys = new Dictionary<string, (int, string)>(StringComparer.Ordinal);
                foreach (var (k, v) in doc.Properties)
                {
                    // The key is still recorded on the next line, so an empty text is not reported
                    // as a missing key too.
                    if (v.Kind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.Text)) Add(rel, v.Line, k, "the text must be a non-empty string");
                    if (!keys.TryAdd(k, (v.Line, v.Text ?? ""))) Add(rel, v.Line, k, "repeated key");
                }
                tables[lan.ToString()] = (rel, keys);
            }
            // Without any table the set of known keys would be empty, and each key used in a
            // template would be reported.
            if (tables.Count == 0) return;
            // The union of keys over the loaded languages; each table is held against it, so a key
            // present in just one of them is noticed.
            var all = tables.Values.SelectMany(t => t.Keys.Keys).ToHashSet(StringComparer.Ordinal);
            foreach (var (file, keys) in tables.Values)
            {
                // The English table may lack airplane descriptions. If English was not loaded, the
                // default tuple has a null File that matches no table, and the exemption does not
                // apply.
                foreach (var k in all.Order(StringComparer.Ordinal))
                    if (!keys.ContainsKey(k) && !(file == tables.GetValueOrDefault(nameof(SystemLanguage.English)).File && IsAirplaneText(k)))
                        Add(file, 1, k, "key missing (another language has it)");
                // Tested by name because a key absent from each table is also absent from the
                // union, and the loop above could not notice it.
                if (!keys.ContainsKey("noads")) Add(file, 1, "noads", "key missing (shown when no rewarded video is ready)");
            }
            // a translation keeps the placeholders ({0}) of the English text, which code fills in
            if (tables.TryGetValue(nameof(SystemLanguage.English), out var english))
                foreach (var (lanName, (file, keys)) in tables)
                {
                    if (lanName == nameof(SystemLanguage.English)) continue;
                    foreach (var (k, (line, text)) in keys)
                    {
                        // A key that English lacks has no text to compare with.
                        if (!english.Keys.TryGetValue(k, out var en)) continue;
                        // Sorting lets a translation change the word order: "{1} of {0}" and "{0}:
                        // {1}" both give "{0} {1}". Repeats count, so "{0} {0}" differs from
                        // "{0}".
                        string Holes(string t) => string.Join(" ", Regex.Matches(t, @"\{\d+\}").Select(m => m.Value).Order(StringComparer.Ordinal));
                        if (Holes(text) != Holes(en.Text))
                            Add(file, line, k, $"placeholders differ from the English text ('{Holes(text)}' here, '{Holes(en.Text)}' in English)");
                    }
                }
            // keys named by the localising components of templates and scenes
            foreach (var folder in new[] { "Resources", "Scenes" })
            {
                var dir = Path.Combine(_root, folder);
                if (!Directory.Exists(dir)) continue;
                foreach (var yaml in Directory.EnumerateFiles(dir, "*.yaml", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                {
                    // The files are scanned as text, line by line, so that i + 1 is the line to
                    // report.
                    var lines = File.ReadAllLines(yaml);
                    var inLocaliser = false;
                    for (var i = 0; i < lines.Length; i++)
                    {
                        // Raises a flag at a localising component; the next key, on this line or a
                        // later one, is taken as its language key and lowers the flag again.
                        if (Regex.IsMatch(lines[i], @"\bLanguage_(Text|RichText)\s*:")) inLocaliser = true;
                        // The value ends at a quote, comma or closing brace, so { key:
                        // "shop_title" } on one line gives shop_title. Unquoted values work as
                        // well.
                        var m = Regex.Match(lines[i], @"\bkey\s*:\s*['""]?([^'""},]+)['""]?");
                        if (inLocaliser && m.Success)
                        {
                            var key = m.Groups[1].Value.Trim();
                            // A key found in any one language is enough here; its absence from
                            // another is reported by the table comparison above.
                            if (!all.Contains(key)) Add(Rel(yaml), i + 1, "key", $"language key '{key}' is in no language table");
                            inLocaliser = false;
                        }
                    }
                }
            }
        }
    }
}
