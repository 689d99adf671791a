/*
 * Turns the stored player save into a checked record and decides which copy on disk wins. Load
 * tries the save, then its backup; text that parses as a JSON object goes to Read, which compares
 * it with the airplane table and then builds the record part by part. A Reader travels through
 * those steps, counting faults and queueing log lines, and Load uses its counts to choose between
 * accepting, restoring and repairing. Two orders matter: Read runs before Load moves or writes a
 * file, because it can throw SaveNeedsTableException, and Replay runs only for the record that
 * Load returns.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zephrin.Engine;

namespace Zephrin.Game.Hangar;

/// <summary>
/// Reads the player record. A file that is not JSON, or whose record fails the checks (a field
/// missing or unusable, the board not twelve slots), is damaged: it is kept aside as
/// "NAME.bad-TIMESTAMP" and the last good copy beside it is restored when that copy passes the
/// checks. Only without a good copy is the damaged record repaired field by field, with one log
/// line per repair and a warning that names the gold or airplanes the repair dropped. A record
/// holding airplanes the airplane table does not know is never repaired: loading stops with
/// <see cref="SaveNeedsTableException"/> and the file stays as it is.
/// </summary>
internal static class PlayerSaveFile
{
    /// <summary>How the record was obtained.</summary>
    public enum Source { Loaded, RestoredFromBackup, Repaired, NewGame }

    /// <summary>
    /// Record is null only together with NewGame. Repairs is the number of table notes for a loaded
    /// save, damage plus notes for a repaired one, 1 for a backup that passed the checks, and
    /// damage plus notes plus 1 for a backup taken as it was, the extra 1 standing for the restore.
    /// SaveNeedsTableException passes through to the caller with the files unchanged.
    /// </summary>
    public static (PlayerInfoEnityClass? Record, Source Source, int Repairs) Load(string path, AirplaneTable table)
    {
        var bakPath = AtomicFile.BackupPath(path);
        var main = HangarFiles.TryRead(path);
        if (main != null)
        {
            string error;
            if (JsonText.TryParseObject(main, out var obj, out error))
            {
                // Throws out of Load when the save holds progress above the table, before the
                // backup is looked at or a file is touched.
                var read = Read(obj!, path, table);
                // Only Damage decides here. Notes report differences from the table, such as a row
                // the save lacks, so a table that grew does not send a sound save to the backup;
                // the notes are logged and the record is used.
                if (read.Damage == 0) { read.Replay(); return (read.Record, Source.Loaded, read.Notes); }
                error = $"{read.Damage} field(s) fail the checks, the first: {read.FirstDamage}";
                // a damaged record: the good copy wins over a repair
                if (TryGoodCopy(bakPath, table, out var good, out var goodText))
                {
                    // The good copy's text is already in memory, so the damaged file can be moved
                    // first. It has to go before Restore, which writes to the same path.
                    var kept = KeepAside(path);
                    Log.Warning($"player save {path} is damaged ({error}); kept it as {kept} and restored the last good copy {bakPath}");
                    Restore(path, goodText!);
                    return (good, Source.RestoredFromBackup, 1);
                }
                // This is a copy and not a move: the repaired record exists only in memory until
                // the next save, so the damaged file stays at its path and can be read again if
                // the game stops before then.
                var keptCopy = KeepCopy(path);
                read.Replay();
                if (read.Dropped.Count > 0)
                    Log.Warning($"player save {path}: repaired without a good copy (kept the original as {keptCopy}); the repair dropped {string.Join("; ", read.Dropped)}");
                else
                    Log.Warning($"player save {path}: repaired without a good copy (kept the original as {keptCopy})");
                return (read.Record, Source.Repaired, read.Damage + read.Notes);
            }
            // From here on the main text is no JSON object and offers nothing to repair. The
            // backup therefore only has to parse; unlike in TryGoodCopy, one with faulty fields is
            // accepted and repaired.
            var bak = HangarFiles.TryRead(bakPath);
            var bakParses = bak != null && JsonText.TryParseObject(bak, out _, out _);
            if (string.IsNullOrWhiteSpace(main) && !bakParses)
            {
                // an empty file holds nothing to keep
                try { File.Delete(path); } catch (Exception e) { Log.Warning($"cannot delete the empty save {path}: {e.Message}"); }
                Log.Warning($"player save {path} is empty and has no good copy; deleted it and started a new game");
                return (null, Source.NewGame, 0);
            }
            if (bakParses)
            {
                // read (and check against the table) before anything on disk changes
                JsonText.TryParseObject(bak!, out var bakObj, out _);
                // A backup that holds airplanes above the table stops loading here, since there is
                // no other record to fall back on.
                var read = Read(bakObj!, bakPath, table);
                // A save of nothing but white space is deleted, as there is nothing in it to keep;
                // other text is moved aside. Both calls return a phrase for the log line.
                var moved = string.IsNullOrWhiteSpace(main) ? DeleteEmpty(path) : AtomicFile.QuarantineDamaged(path);
                Log.Warning($"player save {path} is damaged ({error}); kept it as {moved} and restored the last good copy {bakPath}");
                read.Replay();
                // Writes the backup's text as it was read, not the repaired record. Faults found
                // in it are therefore still in the file until the game saves again.
                Restore(path, bak!);
                return (read.Record, Source.RestoredFromBackup, read.Damage + read.Notes + 1);
            }
            var aside = string.IsNullOrWhiteSpace(main) ? DeleteEmpty(path) : AtomicFile.QuarantineDamaged(path);
            Log.Error($"player save {path} is damaged ({error}) and has no good copy; kept it as {aside} and started a new game");
            return (null, Source.NewGame, 0);
        }
        // Reached when there was no main text to read. The backup is used under the same loose
        // rule as above: it has to parse, and its faults are repaired.
        var backup = HangarFiles.TryRead(bakPath);
        if (backup != null && JsonText.TryParseObject(backup, out var bObj, out _))
        {
            var read = Read(bObj!, bakPath, table);
            Log.Warning($"player save {path} is missing; restored the last good copy {bakPath}");
            read.Replay();
            Restore(path, backup);
            return (read.Record, Source.RestoredFromBackup, read.Damage + read.Notes + 1);
        }
        // Neither the save nor a parsable backup was found, which is also the state at the very
        // first start, so nothing is logged.
        return (null, Source.NewGame, 0);
    }

    /// <summary>The copy beside the save when it parses and passes every check.</summary>
    static bool TryGoodCopy(string bakPath, AirplaneTable table, out PlayerInfoEnityClass? record, out string? text)
    {
        record = null;
        text = HangarFiles.TryRead(bakPath);
        if (text == null || !JsonText.TryParseObject(text, out var obj, out _)) return false;
        try
        {
            // The backup can hold airplanes above the table even though the main save passed that
            // check. The exception then only rules out the backup, and Load goes on to repair the
            // main record.
            var read = Read(obj!, bakPath, table);
            // Notes are allowed here for the same reason as in Load: they describe the table, not
            // a fault of the copy.
            if (read.Damage > 0) return false;
            read.Replay();
            record = read.Record;
            return true;
        }
        catch (SaveNeedsTableException) { return false; }
    }

    /// <summary>Moves the damaged save aside (the good copy takes its place).</summary>
    static string KeepAside(string path) => AtomicFile.QuarantineDamaged(path);

    /// <summary>Copies the damaged save aside; the repaired record replaces it with the next write.</summary>
    static string KeepCopy(string path)
    {
        var target = $"{path}.bad-{DateTime.Now:yyyyMMdd-HHmmss}";
        // The time stamp only resolves to seconds, so a name already taken gets a counter: the
        // first clash ends in "-1", the next in "-2". File.Copy does not overwrite and would throw
        // on an existing name.
        var n = 1;
        while (File.Exists(target)) target = $"{path}.bad-{DateTime.Now:yyyyMMdd-HHmmss}-{n++}";
        // A failed copy does not stop the repair; the returned text takes the place of the file
        // name in Load's warning.
        try { File.Copy(path, target); return target; }
        catch (Exception e) { Log.Warning($"could not keep a copy of the damaged save {path}: {e.Message}"); return "(no copy)"; }
    }

    /// <summary>
    /// The returned phrase fills the place in the log line where a quarantined file's name would
    /// stand.
    /// </summary>
    static string DeleteEmpty(string path)
    {
        try { File.Delete(path); } catch (Exception e) { Log.Warning($"cannot delete the empty save {path}: {e.Message}"); }
        return "(deleted, it was empty)";
    }

    /// <summary>
    /// A failed write is only logged, because the caller already holds the record read from this
    /// text and the game can go on with it.
    /// </summary>
    static void Restore(string path, string text)
    {
        try { AtomicFile.WriteAllText(path, text); }
        catch (Exception e) { Log.Warning($"could not restore {path}: {e.Message}"); }
    }

    /// <summary>The record as the save file holds it (field order = key order), without a round
    /// trip through the parser: the text is built on the main thread and written elsewhere.</summary>
    public static string Serialize(PlayerInfoEnityClass record) => HangarFiles.Serialize(record);

    // ---- reading a parsed record --------------------------------------------------------

    /// <summary>A record read from a parsed save, with what reading it found. Nothing is logged
    /// until <see cref="Replay"/>: a damaged record that gives way to its good copy logs one line.</summary>
    sealed class Reader(string file)
    {
        /// <summary>
        /// Path of the copy being read, save or backup, so that each queued line names the file the
        /// fault is in.
        /// </summary>
        public readonly string File = file;
        public PlayerInfoEnityClass Record = new();
        /// <summary>Faults of the record itself (the record is damaged).</summary>
        public int Damage;
        /// <summary>Changes that follow the table (airplanes the table gained).</summary>
        public int Notes;
        /// <summary>
        /// Set by the first Repair only. Load quotes it in the single line it logs when the backup
        /// replaces this record.
        /// </summary>
        public string FirstDamage = "";
        /// <summary>Gold and airplanes a repair gave up.</summary>
        public readonly List<string> Dropped = new();
        readonly List<string> _lines = new();

        /// <summary>
        /// Counts one fault and queues its line. The old count is tested before the increment, so
        /// only the call that raises Damage from 0 to 1 fills FirstDamage.
        /// </summary>
        public void Repair(string field, string what)
        {
            if (Damage++ == 0) FirstDamage = $"\"{field}\" {what}";
            _lines.Add($"player save {File}: field \"{field}\" {what}");
        }

        /// <summary>
        /// Queues a line like Repair does but leaves Damage alone, so a record with nothing but
        /// notes still counts as sound.
        /// </summary>
        public void Note(string field, string what)
        {
            Notes++;
            _lines.Add($"player save {File}: field \"{field}\" {what}");
        }

        /// <summary>
        /// Adds to the summary warning only and does not count as damage, so callers pair it with a
        /// Repair.
        /// </summary>
        public void Drop(string what) => Dropped.Add(what);

        /// <summary>
        /// Does not empty the queue: a second call would log the same lines again.
        /// </summary>
        public void Replay() { foreach (var l in _lines) Log.Warning(l); }

        /// <summary>
        /// A key that is absent or null gives the fallback without counting as damage. A value of
        /// the wrong kind is reported under the field name, which carries the position in the list,
        /// while key is the bare JSON name.
        /// </summary>
        public int Int(JsonObject o, string key, int fallback, string field)
        {
            if (!o.TryGetPropertyValue(key, out var n) || n == null) return fallback;
            if (n is JsonValue v)
            {
                if (v.TryGetValue<int>(out var i)) return i;
                // Drops the fraction toward zero, so 3.7 becomes 3 and -2.5 becomes -2. The clamp
                // comes before the cast because casting a double outside the int range gives no
                // dependable value; 1e12 is read as 2147483647.
                if (v.TryGetValue<double>(out var d) && double.IsFinite(d)) { var t = (int)Math.Clamp(Math.Truncate(d), int.MinValue, int.MaxValue); Repair(field, $"is {d}, not a whole number; read as {t}"); return t; }
                // A whole number in quotes, such as "12", is accepted without a repair. Text like
                // "3.7" fails here and ends at the fallback.
                if (v.TryGetValue<string>(out var s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out i)) return i;
            }
            Repair(field, $"is {n.ToJsonString()}, not a number; set to {fallback}");
            return fallback;
        }

        public float Float(JsonObject o, string key, float fallback, string field)
        {
            if (!o.TryGetPropertyValue(key, out var n) || n == null) return fallback;
            if (n is JsonValue v)
            {
                // a number beyond the float range would make the record impossible to write back
                if (v.TryGetValue<double>(out var d) && float.IsFinite((float)d)) return (float)d;
                // The finite check is needed here as well, because float.TryParse accepts text
                // such as "Infinity".
                if (v.TryGetValue<string>(out var s) && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)) return f;
            }
            Repair(field, $"is {n.ToJsonString()}, not a number; set to {fallback.ToString(CultureInfo.InvariantCulture)}");
            return fallback;
        }

        public string? Text(JsonObject o, string key, string field)
        {
            if (!o.TryGetPropertyValue(key, out var n) || n == null) return null;
            if (n is JsonValue v)
            {
                if (v.TryGetValue<string>(out var s)) return s;
                // A number or boolean is kept as its JSON text, so a price stored as 250 becomes
                // "250" and is judged by the caller's own check. Objects and arrays are cleared
                // below.
                return v.ToJsonString();
            }
            Repair(field, $"is {n.ToJsonString()}, not text; cleared");
            return null;
        }
    }

    /// <summary>
    /// Builds the whole record and returns it inside the Reader with the findings. The table check
    /// comes first because it needs the values as stored; the best level comes last because it is
    /// compared with the board after ReadSlots has repaired it.
    /// </summary>
    static Reader Read(JsonObject o, string file, AirplaneTable table)
    {
        var r = new Reader(file);
        CheckAgainstTable(o, file, table);
        var rec = new PlayerInfoEnityClass
        {
            GameLevel = r.Int(o, nameof(PlayerInfoEnityClass.GameLevel), 0, "GameLevel"),
            GoldCount = GoldText(r, o),
            PlayerMaxAirplaneId = r.Int(o, nameof(PlayerInfoEnityClass.PlayerMaxAirplaneId), 1, "PlayerMaxAirplaneId"),
            Timer = r.Float(o, nameof(PlayerInfoEnityClass.Timer), 0, "Timer"),
            OffLineIncomeTime = r.Text(o, nameof(PlayerInfoEnityClass.OffLineIncomeTime), "OffLineIncomeTime"),
        };
        r.Record = rec;

        if (rec.GameLevel < 0) { r.Repair("GameLevel", $"is {rec.GameLevel}; set to 0"); rec.GameLevel = 0; }
        RepairGold(r, rec);
        if (!float.IsFinite(rec.Timer) || rec.Timer < 0) { r.Repair("Timer", $"is {rec.Timer.ToString(CultureInfo.InvariantCulture)}; set to 0"); rec.Timer = 0; }

        ReadSlots(r, o, rec, table);
        ReadAirplanes(r, o, rec, table);
        ReadPending(r, o, rec);

        // An empty board counts as level 1, the lowest value the best level may have.
        var onBoard = Board.HighestSlot(rec)?.AirPlaneId ?? 1;
        if (rec.PlayerMaxAirplaneId < 1) { r.Repair("PlayerMaxAirplaneId", $"is {rec.PlayerMaxAirplaneId}; set to 1"); rec.PlayerMaxAirplaneId = 1; }
        // The best level reached cannot lie below an airplane the player owns: a stored 3 with a
        // level 7 airplane on the board becomes 7. A stored 0 with the same board is repaired
        // twice, first to 1 and then to 7.
        if (onBoard > rec.PlayerMaxAirplaneId) { r.Repair("PlayerMaxAirplaneId", $"is {rec.PlayerMaxAirplaneId}, below the level {onBoard} on the board; set to {onBoard}"); rec.PlayerMaxAirplaneId = onBoard; }
        return r;
    }

    /// <summary>The gold as text: a string as it is, a whole JSON number in its decimal form;
    /// anything else is kept as its JSON text for the gold check to report.</summary>
    static string? GoldText(Reader r, JsonObject o)
    {
        if (!o.TryGetPropertyValue(nameof(PlayerInfoEnityClass.GoldCount), out var n) || n == null) return null;
        if (n is JsonValue v)
        {
            if (v.TryGetValue<string>(out var s)) return s;
            // The JSON text is taken instead of a numeric value, so an amount too large for a long
            // or a double keeps all its digits.
            if (v.GetValueKind() == System.Text.Json.JsonValueKind.Number) return v.ToJsonString();
        }
        return n.ToJsonString();
    }

    /// <summary>
    /// Stops loading when the save holds progress the airplane table does not know: an airplane
    /// on the board, the best level reached, or store progress above the table's last airplane.
    /// That happens when the table was cut short; repairing the record against it would turn
    /// every such airplane into a lower one and save that for good.
    /// </summary>
    static void CheckAgainstTable(JsonObject o, string file, AirplaneTable table)
    {
        if (table.Count == 0) return; // without the table nothing can be checked (nothing is clamped either)
        var unknown = new List<string>();
        // Works on the raw JSON, since RepairAirplaneId would already have lowered an id above the
        // table. A slot counts only when its state says it holds an airplane; a leftover id on
        // another slot is no progress.
        if (o[nameof(PlayerInfoEnityClass.AirFieldInfos)] is JsonArray slots)
            for (var i = 0; i < slots.Count; i++)
                if (slots[i] is JsonObject so && IntOf(so["CurrentState"]) == AirFieldInfo.STATE_AIRPLANE && IntOf(so["AirPlaneId"]) is int id && id > table.MaxId)
                    unknown.Add($"airplane {id} on slot {i}");
        if (IntOf(o[nameof(PlayerInfoEnityClass.PlayerMaxAirplaneId)]) is int best && best > table.MaxId)
            unknown.Add($"best level {best}");
        // A record above the table blocks loading only if it shows progress: a store state above 0
        // or more than one purchase. An untouched one, state 0 and one purchase, loses the player
        // nothing, and ReadAirplanes removes it with a note.
        if (o[nameof(PlayerInfoEnityClass.AirplaneGoldRecords)] is JsonArray recs)
            foreach (var a in recs.OfType<JsonObject>())
                if (IntOf(a["AirplaneId"]) is int aid && aid > table.MaxId && (IntOf(a["StoreState"]) is > 0 || IntOf(a["NumberOfPurchases"]) is > 1))
                    unknown.Add($"store progress of airplane {aid}");
        if (unknown.Count == 0) return;
        throw new SaveNeedsTableException(
            $"the airplane table \"PlanesInfo\" ends with airplane {table.MaxId} (its last row, line {table.Count + 1} of the table), " +
            $"but the player save {file} holds {string.Join(", ", unknown.Take(5))}{(unknown.Count > 5 ? $" and {unknown.Count - 5} more" : "")}. " +
            "The save was left untouched; restore the full table (run \"content check\") and start the game again.");
    }

    /// <summary>
    /// Gives null for a missing node and for a value that is not a JSON int. The comparisons in
    /// CheckAgainstTable are false for null, so such a field adds no finding and is left to the
    /// Reader.
    /// </summary>
    static int? IntOf(JsonNode? n) => n is JsonValue v && v.TryGetValue<int>(out var i) ? i : null;

    /// <summary>
    /// Leaves GoldCount as a whole number of zero or more in plain digits, whichever path is taken.
    /// Each change is reported with Repair, and with Drop so that the warning names the lost gold.
    /// </summary>
    static void RepairGold(Reader r, PlayerInfoEnityClass rec)
    {
        var text = rec.GoldCount;
        if (GoldMath.TryParseInteger(text, out var gold))
        {
            if (gold.Sign < 0) { r.Repair("GoldCount", $"is {text}, below zero; set to 0"); r.Drop($"the gold {text}"); rec.GoldCount = "0"; }
            else rec.GoldCount = gold.ToString(CultureInfo.InvariantCulture);
            return;
        }
        // Second attempt for text that is a number but not a whole one. The fraction is cut and a
        // negative amount becomes 0: "12.9" gives 12, "-3.5" gives 0.
        if (text != null && decimal.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var dec))
        {
            var whole = dec < 0 ? BigInteger.Zero : new BigInteger(decimal.Truncate(dec));
            r.Repair("GoldCount", $"is \"{text}\", not a whole number; set to {whole}");
            r.Drop($"the gold \"{text}\" (kept {whole})");
            rec.GoldCount = whole.ToString(CultureInfo.InvariantCulture);
            return;
        }
        r.Repair("GoldCount", text == null ? "is missing; set to 0" : $"is \"{text}\", not a number; set to 0");
        r.Drop(text == null ? "the gold (missing, now 0)" : $"the gold \"{text}\" (now 0)");
        rec.GoldCount = "0";
    }

    /// <summary>
    /// A state outside 0 to 5 opens and empties a slot of the board; on a surplus slot it makes the
    /// slot's content be ignored.
    /// </summary>
    static bool KnownSlotState(int s) => s is 0 or 1 or 2 or 3 or 4 or 5;

    /// <summary>
    /// Leaves exactly PlayerConfig.ALL_AIRFIELD slots, each with Num equal to its index. It reads
    /// the stored entries, cuts or fills the list to size, repairs the slots in place and only then
    /// moves airplanes and air drops from surplus slots.
    /// </summary>
    static void ReadSlots(Reader r, JsonObject o, PlayerInfoEnityClass rec, AirplaneTable table)
    {
        var slots = new List<AirFieldInfo>();
        if (o.TryGetPropertyValue(nameof(PlayerInfoEnityClass.AirFieldInfos), out var node) && node != null)
        {
            if (node is JsonArray arr)
            {
                for (var i = 0; i < arr.Count; i++)
                {
                    if (arr[i] is JsonObject so)
                        slots.Add(new AirFieldInfo(r.Int(so, "Num", i, $"AirFieldInfos[{i}].Num"), r.Int(so, "CurrentState", 0, $"AirFieldInfos[{i}].CurrentState"), r.Int(so, "AirPlaneId", -1, $"AirFieldInfos[{i}].AirPlaneId")));
                    else
                    {
                        r.Repair($"AirFieldInfos[{i}]", "is not a slot; made an empty slot");
                        slots.Add(new AirFieldInfo(i, AirFieldInfo.STATE_ALLOW));
                    }
                }
            }
            else { r.Repair("AirFieldInfos", "is not a list; made the slots of a new game"); r.Drop("the whole board (the slots were not a list)"); }
        }
        else { r.Repair("AirFieldInfos", "is missing; made the slots of a new game"); r.Drop("the whole board (the slots were missing)"); }

        // airplanes on slots beyond the board move to free slots
        var extra = slots.Skip(PlayerConfig.ALL_AIRFIELD).ToList();
        // The surplus slots were copied with ToList before this removal; a lazy Skip would run
        // after it and find nothing.
        if (slots.Count > PlayerConfig.ALL_AIRFIELD) slots.RemoveRange(PlayerConfig.ALL_AIRFIELD, slots.Count - PlayerConfig.ALL_AIRFIELD);
        // A missing or unusable list arrives here with no slots, so the whole board of a new game
        // is built by this same step. With 9 stored slots, positions 9 and up are added.
        if (slots.Count < PlayerConfig.ALL_AIRFIELD)
        {
            r.Repair("AirFieldInfos", $"has {slots.Count} slots instead of {PlayerConfig.ALL_AIRFIELD}; added the missing slots as a new game has them");
            for (var i = slots.Count; i < PlayerConfig.ALL_AIRFIELD; i++) slots.Add(PlayerControlMgr.NewGameSlot(i));
        }

        // Runs before the surplus items are placed, so they are matched against repaired slots,
        // and free.Num below is already the slot's true position.
        for (var i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            var f = $"AirFieldInfos[{i}]";
            if (s.Num != i) { r.Repair(f + ".Num", $"is {s.Num}; set to its position {i}"); s.Num = i; }
            // The airplane is named as dropped only if the id is above 0, since an id such as -1
            // stands for no airplane.
            if (!KnownSlotState(s.CurrentState)) { r.Repair(f + ".CurrentState", $"is {s.CurrentState}, not a slot state; made the slot open and empty"); if (s.AirPlaneId > 0) r.Drop($"airplane {s.AirPlaneId} on slot {i}"); s.CurrentState = 0; s.AirPlaneId = -1; }
            if (s.IsAirPlane()) RepairAirplaneId(r, f, s, table);
            else if (s.AirPlaneId != -1) { r.Repair(f + ".AirPlaneId", $"is {s.AirPlaneId} on a slot without an airplane; set to -1"); s.AirPlaneId = -1; }
        }

        if (extra.Count > 0)
        {
            var moved = 0; var lost = 0;
            foreach (var e in extra)
            {
                // Surplus slots that hold neither an airplane nor an air drop have nothing to save
                // and count as neither moved nor lost.
                if (!KnownSlotState(e.CurrentState) || !(e.IsAirPlane() || e.IsAirDrop())) continue;
                var free = slots.FirstOrDefault(x => x.IsAllow());
                // Goes on instead of stopping, so that the lost items are all counted. With two
                // surplus airplanes and one free slot, one is moved and one is lost.
                if (free == null) { lost++; continue; }
                free.CurrentState = e.CurrentState;
                free.AirPlaneId = e.AirPlaneId;
                // The loop above covered only the board's own slots, so an id arriving from a
                // surplus slot has to be checked here.
                if (free.IsAirPlane()) RepairAirplaneId(r, $"AirFieldInfos[{free.Num}]", free, table);
                moved++;
            }
            r.Repair("AirFieldInfos", $"has {extra.Count + PlayerConfig.ALL_AIRFIELD} slots instead of {PlayerConfig.ALL_AIRFIELD}; removed the extra ones, {moved} item(s) moved to free slots, {lost} without a free slot dropped");
            if (lost > 0) r.Drop($"{lost} item(s) on slots beyond the board");
        }
        rec.AirFieldInfos = slots;
    }

    /// <summary>
    /// Changes the slot in place. With a table ending at 50, an id of 60 becomes 50 and keeps its
    /// slot, while 0 or an id missing within the table empties it. The MaxId test prevents lowering
    /// to a value below 1, which is no airplane level.
    /// </summary>
    static void RepairAirplaneId(Reader r, string f, AirFieldInfo s, AirplaneTable table)
    {
        if (table.Count == 0) return; // without the table nothing can be checked
        if (table.Contains(s.AirPlaneId)) return;
        if (s.AirPlaneId > table.MaxId && table.MaxId >= 1)
        {
            r.Repair(f + ".AirPlaneId", $"is {s.AirPlaneId}, above the largest airplane; set to {table.MaxId}");
            s.AirPlaneId = table.MaxId;
        }
        else
        {
            r.Repair(f + ".AirPlaneId", $"is {s.AirPlaneId}, not an airplane of the table; made the slot open and empty");
            r.Drop($"the airplane of {f} (level {s.AirPlaneId})");
            // State and id change together, because a slot without an airplane has to carry -1.
            s.CurrentState = AirFieldInfo.STATE_ALLOW;
            s.AirPlaneId = -1;
        }
    }

    /// <summary>
    /// Works in two passes: first each stored entry is read and its values brought into range, then
    /// the entries are matched to the table so that the result has one record per row. Store state
    /// and purchase count come from the save where it has them.
    /// </summary>
    static void ReadAirplanes(Reader r, JsonObject o, PlayerInfoEnityClass rec, AirplaneTable table)
    {
        var list = new List<AirplaneInfo>();
        if (o.TryGetPropertyValue(nameof(PlayerInfoEnityClass.AirplaneGoldRecords), out var node) && node != null)
        {
            if (node is JsonArray arr)
            {
                for (var i = 0; i < arr.Count; i++)
                {
                    var f = $"AirplaneGoldRecords[{i}]";
                    if (arr[i] is not JsonObject a) { r.Repair(f, "is not an airplane record; removed"); continue; }
                    var info = new AirplaneInfo
                    {
                        StoreState = r.Int(a, "StoreState", 0, f + ".StoreState"),
                        AirplaneId = r.Int(a, "AirplaneId", 0, f + ".AirplaneId"),
                        AirplaneName = r.Text(a, "AirplaneName", f + ".AirplaneName"),
                        Gold = r.Text(a, "Gold", f + ".Gold"),
                        GoldRato = r.Text(a, "GoldRato", f + ".GoldRato"),
                        NumberOfPurchases = r.Int(a, "NumberOfPurchases", 1, f + ".NumberOfPurchases"),
                        Attack = r.Float(a, "Attack", 0, f + ".Attack"),
                        AttackSpeed = r.Float(a, "AttackSpeed", 0, f + ".AttackSpeed"),
                        LevelGoldAcquisition = r.Float(a, "LevelGoldAcquisition", 0.1f, f + ".LevelGoldAcquisition"),
                        Earning = r.Text(a, "Earning", f + ".Earning"),
                    };
                    if (info.StoreState is < 0 or > 4) { r.Repair(f + ".StoreState", $"is {info.StoreState}, not a store state; set to 0"); info.StoreState = 0; }
                    if (info.NumberOfPurchases < 1) { r.Repair(f + ".NumberOfPurchases", $"is {info.NumberOfPurchases}; set to 1"); info.NumberOfPurchases = 1; }
                    // Together with the check above this keeps the count between 1 and
                    // MaxPriceExponent - 1.
                    if (info.NumberOfPurchases > GoldMath.MaxPriceExponent - 1) { r.Repair(f + ".NumberOfPurchases", $"is {info.NumberOfPurchases}; set to {GoldMath.MaxPriceExponent - 1}"); info.NumberOfPurchases = GoldMath.MaxPriceExponent - 1; }
                    // Null marks the price as unusable; the matching step below then fills it from
                    // the table row. GoldRato is handled the same way.
                    if (info.Gold == null || !GoldMath.TryParseInteger(info.Gold, out var g) || g.Sign < 0) { r.Repair(f + ".Gold", $"is {Shown(info.Gold)}, not a whole number; taken from the airplane table"); info.Gold = null; }
                    // Parsed with the invariant culture and without group separators, so "1.5"
                    // passes and "1,5" does not.
                    if (info.GoldRato == null || !double.TryParse(info.GoldRato, NumberStyles.Float, CultureInfo.InvariantCulture, out var rate) || !double.IsFinite(rate) || rate <= 0) { r.Repair(f + ".GoldRato", $"is {Shown(info.GoldRato)}, not a positive number; taken from the airplane table"); info.GoldRato = null; }
                    // Written as a negated comparison so that NaN, for which every comparison is
                    // false, is caught too.
                    if (!(info.LevelGoldAcquisition > 0) || !float.IsFinite(info.LevelGoldAcquisition)) { r.Repair(f + ".LevelGoldAcquisition", "is not a positive number; set to 0.1"); info.LevelGoldAcquisition = 0.1f; }
                    list.Add(info);
                }
            }
            else r.Repair("AirplaneGoldRecords", "is not a list; rebuilt from the airplane table");
        }
        else r.Repair("AirplaneGoldRecords", "is missing; rebuilt from the airplane table (every store state and purchase count starts again)");

        if (table.Count == 0) { rec.AirplaneGoldRecords = list; return; }
        // one record per table row, in table order; the player's store progress is kept
        var byId = new Dictionary<int, AirplaneInfo>();
        foreach (var info in list)
        {
            // A note and not a repair: the entry may be sound and only the table differs, which
            // must not mark the save as damaged.
            if (!table.Contains(info.AirplaneId)) { r.Note($"AirplaneGoldRecords (airplane {info.AirplaneId})", "names an airplane that is not in the table; removed"); continue; }
            // TryAdd leaves the existing entry in place, so with two records for one airplane the
            // earlier one keeps its store progress.
            if (!byId.TryAdd(info.AirplaneId, info)) r.Repair($"AirplaneGoldRecords (airplane {info.AirplaneId})", "appears twice; kept the first");
        }
        var result = new List<AirplaneInfo>();
        var added = new List<int>();
        foreach (var fresh in PlayerControlMgr.CreateAirplaneRecords(table))
        {
            // The order comes from the freshly made records, not from the save. A stored record
            // replaces the fresh one with the same id, and a row without a stored record keeps the
            // fresh one.
            if (byId.Remove(fresh.AirplaneId, out var kept))
            {
                // a price the check set aside comes from the table row
                kept.Gold ??= fresh.Gold;
                kept.GoldRato ??= fresh.GoldRato;
                result.Add(kept);
            }
            else { result.Add(fresh); added.Add(fresh.AirplaneId); }
        }
        // With a table of 1 to 4 and a save holding 1 and 2, the note names 3 and 4. When the save
        // gave no entry at all, every row is new and the note is left out.
        if (added.Count > 0 && list.Count > 0)
            r.Note("AirplaneGoldRecords", $"lacks airplane(s) {string.Join(", ", added)} of the table; added them as not yet reached");
        rec.AirplaneGoldRecords = result;
    }

    static string Shown(string? text) => text == null ? "missing" : $"\"{text}\"";

    /// <summary>
    /// The keys CacheAirplaneDic may hold; ReadPending removes any other key as damage.
    /// </summary>
    static readonly HashSet<int> PendingKinds = new() { 2, 3, 5, 6, 7, 8 };

    /// <summary>
    /// A missing or null map is no damage and leaves the new record's own dictionary as it is.
    /// Entries are checked one at a time, so a bad one does not cost the others.
    /// </summary>
    static void ReadPending(Reader r, JsonObject o, PlayerInfoEnityClass rec)
    {
        if (!o.TryGetPropertyValue(nameof(PlayerInfoEnityClass.CacheAirplaneDic), out var node) || node == null) return;
        if (node is not JsonObject map) { r.Repair("CacheAirplaneDic", "is not a map; cleared"); return; }
        foreach (var (key, value) in map)
        {
            var f = $"CacheAirplaneDic[{key}]";
            if (!int.TryParse(key, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var kind) || !PendingKinds.Contains(kind)) { r.Repair(f, "is not an air-drop kind; removed"); continue; }
            // A null value comes back as 0 and is removed by the next check. A value that is no
            // number is reported twice, once by Int and once as the count 0, and so adds two to
            // Damage.
            var count = r.Int(map, key, 0, f);
            if (count < 1) { r.Repair(f, $"is {count}; removed"); continue; }
            // The cap covers only these two kinds; other kinds keep whatever count of 1 or more
            // was stored.
            if (kind is (int)AirDropType.PP or (int)AirDropType.Am && count > PlayerConfig.PP_OR_AM_MAX_COUNT)
            {
                r.Repair(f, $"is {count}, above the cap; set to {PlayerConfig.PP_OR_AM_MAX_COUNT}");
                count = PlayerConfig.PP_OR_AM_MAX_COUNT;
            }
            // Assigned through the indexer because two different keys can parse to the same kind,
            // such as "5" and "05"; the later one wins, where Add would throw.
            rec.CacheAirplaneDic[kind] = count;
        }
    }
}

/// <summary>The player save holds airplanes the airplane table does not know: the table was cut
/// short. The game does not start (and writes nothing) until the table is whole again.</summary>
public sealed class SaveNeedsTableException(string message) : StartRefusedException(message);
