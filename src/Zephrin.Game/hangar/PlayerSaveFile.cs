/*
 * Turns the saved JSON text of a player into a checked record, together with where it came from
 * and how many repairs were made. Load picks the text, from the main file or its backup, and
 * TryParse only decides whether it is a JSON object at all. Read then builds the record through
 * one Reader, which carries the file name for the log and the running repair count. Slots are read
 * before the best airplane level is settled, because that level is compared with what stands on
 * the board. Repairs change the record in memory only; the one text written to disk is the
 * unrepaired backup, by Restore.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zephrin.Engine;

namespace Zephrin.Game.Hangar;

/// <summary>
/// Reads the player record. A damaged file is recovered from the last good copy beside it; without
/// one it is kept renamed (never deleted) and a new game starts. A readable record is checked
/// field by field: what a hand edit broke is repaired to the nearest valid state with one log
/// line per repair.
/// </summary>
internal static class PlayerSaveFile
{
    /// <summary>How the record was obtained.</summary>
    public enum Source { Loaded, RestoredFromBackup, NewGame }

    /// <summary>
    /// Record is null exactly when Source is NewGame, so the caller has to make the new record
    /// itself. Repairs counts field repairs only: a restored backup with nothing wrong in it
    /// returns 0. A null from TryRead on the main path skips the damage handling and goes straight
    /// to the backup.
    /// </summary>
    public static (PlayerInfoEnityClass? Record, Source Source, int Repairs) Load(string path, AirplaneTable table)
    {
        var bakPath = AtomicFile.BackupPath(path);
        var main = HangarFiles.TryRead(path);
        if (main != null)
        {
            if (TryParse(main, out var obj, out var error))
            {
                var (rec, n) = Read(obj!, path, table);
                return (rec, Source.Loaded, n);
            }
            // The backup is judged before the main file is touched, because its state decides
            // whether an empty main file ends in a new game or in a restore.
            var bak = HangarFiles.TryRead(bakPath);
            var bakOk = bak != null && TryParse(bak, out var bakObj, out _);
            if (string.IsNullOrWhiteSpace(main) && !bakOk)
            {
                // an empty file holds nothing to keep
                try { File.Delete(path); } catch (Exception e) { Log.Warning($"cannot delete the empty save {path}: {e.Message}"); }
                Log.Warning($"player save {path} is empty and has no good copy; deleted it and started a new game");
                return (null, Source.NewGame, 0);
            }
            // The damaged file has to leave this path before Restore writes to the same path, or
            // the text meant to be kept would be overwritten. An empty file gets here only when
            // the backup is good, since the branch above has returned otherwise.
            var moved = string.IsNullOrWhiteSpace(main) ? DeleteEmpty(path) : AtomicFile.QuarantineDamaged(path);
            if (bakOk)
            {
                Log.Warning($"player save {path} is damaged ({error}); kept it as {moved} and restored the last good copy {bakPath}");
                Restore(path, bak!);
                // Parsed a second time because the compiler does not treat bakObj as assigned
                // after the && above: with a null backup TryParse would not have run. The text is
                // the same one that already passed, so the object is there.
                TryParse(bak!, out bakObj, out _);
                // The backup path is passed as the file name, so repair lines in the log name the
                // file the bad value came from.
                var (rec, n) = Read(bakObj!, bakPath, table);
                return (rec, Source.RestoredFromBackup, n);
            }
            Log.Error($"player save {path} is damaged ({error}) and has no good copy; kept it as {moved} and started a new game");
            return (null, Source.NewGame, 0);
        }
        var backup = HangarFiles.TryRead(bakPath);
        if (backup != null && TryParse(backup, out var bObj, out _))
        {
            Log.Warning($"player save {path} is missing; restored the last good copy {bakPath}");
            Restore(path, backup);
            var (rec, n) = Read(bObj!, bakPath, table);
            return (rec, Source.RestoredFromBackup, n);
        }
        return (null, Source.NewGame, 0);
    }

    /// <summary>
    /// Returns the words that stand in the log where the quarantine name would be. A failed delete
    /// is only logged, and the restore still goes on.
    /// </summary>
    static string DeleteEmpty(string path)
    {
        try { File.Delete(path); } catch (Exception e) { Log.Warning($"cannot delete the empty save {path}: {e.Message}"); }
        return "(deleted, it was empty)";
    }

    /// <summary>
    /// A failed write is logged and swallowed because the caller already holds the text in memory:
    /// the player gets the restored record for this session even if the disk refuses it.
    /// </summary>
    static void Restore(string path, string text)
    {
        try { AtomicFile.WriteAllText(path, text); }
        catch (Exception e) { Log.Warning($"could not restore {path}: {e.Message}"); }
    }

    /// <summary>
    /// On true obj is not null, which is what the callers' "!" relies on; on false error holds a
    /// phrase for the log. Valid JSON of another shape, such as a list or the bare word null,
    /// counts as damaged too.
    /// </summary>
    static bool TryParse(string text, out JsonObject? obj, out string error)
    {
        obj = null;
        error = "";
        if (string.IsNullOrWhiteSpace(text)) { error = "the file is empty"; return false; }
        try
        {
            var node = JsonNode.Parse(text);
            if (node is JsonObject o) { obj = o; return true; }
            error = "it is not a JSON object";
            return false;
        }
        catch (JsonException e)
        {
            error = e.LineNumber is long line ? $"not JSON at line {line + 1}, position {(e.BytePositionInLine ?? 0) + 1}" : "not JSON";
            return false;
        }
    }

    // ---- reading a parsed record --------------------------------------------------------

    sealed class Reader(string file)
    {
        public int Repairs;
        /// <summary>
        /// Counting and logging happen together here, so the returned count matches the repair
        /// lines in the log. Change a value without calling this and the caller will not learn of
        /// it.
        /// </summary>
        public void Repair(string field, string what)
        {
            Repairs++;
            Log.Warning($"player save {file}: field \"{field}\" {what}");
        }

        /// <summary>
        /// A missing key or a JSON null gives the fallback silently, so records lacking a field do
        /// not count as repaired. A quoted whole number such as "12" is also accepted without a
        /// repair, while true, a list or other text is repaired to the fallback.
        /// </summary>
        public int Int(JsonObject o, string key, int fallback, string field)
        {
            if (!o.TryGetPropertyValue(key, out var n) || n == null) return fallback;
            if (n is JsonValue v)
            {
                if (v.TryGetValue<int>(out var i)) return i;
                // Reached by numbers that do not read as an int. The fraction is cut towards zero
                // and the result held in the int range before the cast: 3.7 becomes 3, -2.9
                // becomes -2 and 1e12 becomes 2147483647.
                if (v.TryGetValue<double>(out var d) && double.IsFinite(d)) { var t = (int)Math.Clamp(Math.Truncate(d), int.MinValue, int.MaxValue); Repair(field, $"is {d}, not a whole number; read as {t}"); return t; }
                if (v.TryGetValue<string>(out var s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out i)) return i;
            }
            Repair(field, $"is {n.ToJsonString()}, not a number; set to {fallback}");
            return fallback;
        }

        /// <summary>
        /// Follows the same rules as Int for missing, quoted and wrong values, but does not check
        /// the range. A number too large for a float, such as 1e300, comes back as infinity, so a
        /// caller that needs a finite value must test for it, as Read does for Timer.
        /// </summary>
        public float Float(JsonObject o, string key, float fallback, string field)
        {
            if (!o.TryGetPropertyValue(key, out var n) || n == null) return fallback;
            if (n is JsonValue v)
            {
                if (v.TryGetValue<double>(out var d)) return (float)d;
                if (v.TryGetValue<string>(out var s) && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) return f;
            }
            Repair(field, $"is {n.ToJsonString()}, not a number; set to {fallback.ToString(CultureInfo.InvariantCulture)}");
            return fallback;
        }

        /// <summary>
        /// A bare number or boolean is taken as its JSON text without a repair, so a gold count
        /// written as 1500 reads the same as "1500". Only a list or an object is cleared to null.
        /// </summary>
        public string? Text(JsonObject o, string key, string field)
        {
            if (!o.TryGetPropertyValue(key, out var n) || n == null) return null;
            if (n is JsonValue v)
            {
                if (v.TryGetValue<string>(out var s)) return s;
                return v.ToJsonString();
            }
            Repair(field, $"is {n.ToJsonString()}, not text; cleared");
            return null;
        }
    }

    static (PlayerInfoEnityClass, int) Read(JsonObject o, string file, AirplaneTable table)
    {
        var r = new Reader(file);
        var rec = new PlayerInfoEnityClass
        {
            GameLevel = r.Int(o, nameof(PlayerInfoEnityClass.GameLevel), 0, "GameLevel"),
            GoldCount = r.Text(o, nameof(PlayerInfoEnityClass.GoldCount), "GoldCount"),
            PlayerMaxAirplaneId = r.Int(o, nameof(PlayerInfoEnityClass.PlayerMaxAirplaneId), 1, "PlayerMaxAirplaneId"),
            Timer = r.Float(o, nameof(PlayerInfoEnityClass.Timer), 0, "Timer"),
            OffLineIncomeTime = r.Text(o, nameof(PlayerInfoEnityClass.OffLineIncomeTime), "OffLineIncomeTime"),
        };

        if (rec.GameLevel < 0) { r.Repair("GameLevel", $"is {rec.GameLevel}; set to 0"); rec.GameLevel = 0; }
        RepairGold(r, rec);
        // The finite test is needed beside the sign test because NaN is not below zero and would
        // pass it.
        if (!float.IsFinite(rec.Timer) || rec.Timer < 0) { r.Repair("Timer", $"is {rec.Timer.ToString(CultureInfo.InvariantCulture)}; set to 0"); rec.Timer = 0; }

        ReadSlots(r, o, rec, table);
        ReadAirplanes(r, o, rec, table);
        ReadPending(r, o, rec);

        // Needs the slots already repaired by ReadSlots, otherwise an impossible airplane id on
        // the board would raise the best level. An empty board counts as level 1.
        var onBoard = PlayerControlMgr.MaxPlane(rec)?.AirPlaneId ?? 1;
        if (rec.PlayerMaxAirplaneId < 1) { r.Repair("PlayerMaxAirplaneId", $"is {rec.PlayerMaxAirplaneId}; set to 1"); rec.PlayerMaxAirplaneId = 1; }
        if (table.Count > 0 && rec.PlayerMaxAirplaneId > table.MaxId) { r.Repair("PlayerMaxAirplaneId", $"is {rec.PlayerMaxAirplaneId}, above the largest airplane {table.MaxId}; set to {table.MaxId}"); rec.PlayerMaxAirplaneId = Math.Max(1, table.MaxId); }
        // Comes after the floor and the table limit so that the board has the last word. A saved 0
        // with a level 6 airplane on the board first becomes 1, then 6, and counts as two repairs.
        if (onBoard > rec.PlayerMaxAirplaneId) { r.Repair("PlayerMaxAirplaneId", $"is {rec.PlayerMaxAirplaneId}, below the level {onBoard} on the board; set to {onBoard}"); rec.PlayerMaxAirplaneId = onBoard; }
        return (rec, r.Repairs);
    }

    static void RepairGold(Reader r, PlayerInfoEnityClass rec)
    {
        var text = rec.GoldCount;
        if (GoldMath.TryParseInteger(text, out var gold))
        {
            // A valid amount is written back in plain invariant digits, so a mere difference in
            // spelling is evened out without counting as a repair.
            if (gold.Sign < 0) { r.Repair("GoldCount", $"is {text}, below zero; set to 0"); rec.GoldCount = "0"; }
            else rec.GoldCount = gold.ToString(CultureInfo.InvariantCulture);
            return;
        }
        // Rescues amounts with a fraction or an exponent: "12.9" becomes 12, and a negative one
        // such as "-4.5" becomes 0.
        if (text != null && decimal.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var dec))
        {
            var whole = dec < 0 ? BigInteger.Zero : new BigInteger(decimal.Truncate(dec));
            r.Repair("GoldCount", $"is \"{text}\", not a whole number; set to {whole}");
            rec.GoldCount = whole.ToString(CultureInfo.InvariantCulture);
            return;
        }
        r.Repair("GoldCount", text == null ? "is missing; set to 0" : $"is \"{text}\", not a number; set to 0");
        rec.GoldCount = "0";
    }

    /// <summary>
    /// A slot state added to the game must be added here as well, or loading will empty the slots
    /// that have it.
    /// </summary>
    static bool KnownSlotState(int s) => s is 0 or 1 or 2 or 3 or 4 or 5;

    /// <summary>
    /// Leaves the record with exactly PlayerConfig.ALL_AIRFIELD slots, each with Num equal to its
    /// index, whatever the file held. A missing list goes the same way as a short one: it starts
    /// empty and is filled with new-game slots.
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
                        // An unreadable entry is replaced rather than skipped, so the entries
                        // after it keep their positions.
                        r.Repair($"AirFieldInfos[{i}]", "is not a slot; made an empty slot");
                        slots.Add(new AirFieldInfo(i, AirFieldInfo.STATE_ALLOW));
                    }
                }
            }
            else r.Repair("AirFieldInfos", "is not a list; made the slots of a new game");
        }

        // airplanes on slots beyond the board move to free slots
        var extra = slots.Skip(PlayerConfig.ALL_AIRFIELD).ToList();
        // The extra slots were copied to their own list just before, so cutting the tail here does
        // not lose them.
        if (slots.Count > PlayerConfig.ALL_AIRFIELD) slots.RemoveRange(PlayerConfig.ALL_AIRFIELD, slots.Count - PlayerConfig.ALL_AIRFIELD);
        if (slots.Count < PlayerConfig.ALL_AIRFIELD)
        {
            r.Repair("AirFieldInfos", $"has {slots.Count} slots instead of {PlayerConfig.ALL_AIRFIELD}; added the missing slots as a new game has them");
            for (var i = slots.Count; i < PlayerConfig.ALL_AIRFIELD; i++) slots.Add(PlayerControlMgr.NewGameSlot(i));
        }

        for (var i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            var f = $"AirFieldInfos[{i}]";
            if (s.Num != i) { r.Repair(f + ".Num", $"is {s.Num}; set to its position {i}"); s.Num = i; }
            // Clearing the airplane id along with the state keeps the next check from reporting
            // the same slot again.
            if (!KnownSlotState(s.CurrentState)) { r.Repair(f + ".CurrentState", $"is {s.CurrentState}, not a slot state; made the slot open and empty"); s.CurrentState = 0; s.AirPlaneId = -1; }
            if (s.IsAirPlane()) RepairAirplaneId(r, f, s, table);
            else if (s.AirPlaneId != -1) { r.Repair(f + ".AirPlaneId", $"is {s.AirPlaneId} on a slot without an airplane; set to -1"); s.AirPlaneId = -1; }
        }

        if (extra.Count > 0)
        {
            var moved = 0; var lost = 0;
            foreach (var e in extra)
            {
                // Extras holding neither an airplane nor an air drop are left out of both the
                // moved and the lost count. This loop runs after the board check, so slots emptied
                // there can take an item.
                if (!KnownSlotState(e.CurrentState) || !(e.IsAirPlane() || e.IsAirDrop())) continue;
                var free = slots.FirstOrDefault(x => x.IsAllow());
                if (free == null) { lost++; continue; }
                free.CurrentState = e.CurrentState;
                free.AirPlaneId = e.AirPlaneId;
                if (free.IsAirPlane()) RepairAirplaneId(r, $"AirFieldInfos[{free.Num}]", free, table);
                moved++;
            }
            r.Repair("AirFieldInfos", $"has {extra.Count + PlayerConfig.ALL_AIRFIELD} slots instead of {PlayerConfig.ALL_AIRFIELD}; removed the extra ones, {moved} item(s) moved to free slots, {lost} without a free slot dropped");
        }
        rec.AirFieldInfos = slots;
    }

    /// <summary>
    /// An id above the table is lowered to the largest airplane, while one that is too small or
    /// falls in a gap empties the slot. With a largest id of 40, 55 becomes 40 and 0 removes the
    /// airplane.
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
            s.CurrentState = AirFieldInfo.STATE_ALLOW;
            s.AirPlaneId = -1;
        }
    }

    /// <summary>
    /// Works in two passes: first the entries are read and their values repaired, then they are
    /// matched against the table. With a table of 1 to 4 and saved ids 1, 3, 3, 9, the 9 and the
    /// second 3 are dropped, 2 and 4 are added, and the result is 1, 2, 3, 4 with three repairs.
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
                    if (info.NumberOfPurchases > GoldMath.MaxPriceExponent - 1) { r.Repair(f + ".NumberOfPurchases", $"is {info.NumberOfPurchases}; set to {GoldMath.MaxPriceExponent - 1}"); info.NumberOfPurchases = GoldMath.MaxPriceExponent - 1; }
                    // Written as "not greater than zero" so that NaN is caught; infinity is
                    // greater than zero and needs the second test.
                    if (!(info.LevelGoldAcquisition > 0) || !float.IsFinite(info.LevelGoldAcquisition)) { r.Repair(f + ".LevelGoldAcquisition", "is not a positive number; set to 0.1"); info.LevelGoldAcquisition = 0.1f; }
                    list.Add(info);
                }
            }
            else r.Repair("AirplaneGoldRecords", "is not a list; rebuilt from the airplane table");
        }

        // With no table rows to match, the entries stay as read; going on would remove them all as
        // unknown airplanes.
        if (table.Count == 0) { rec.AirplaneGoldRecords = list; return; }
        // one record per table row, in table order; the player's store progress is kept
        var byId = new Dictionary<int, AirplaneInfo>();
        foreach (var info in list)
        {
            if (!table.Contains(info.AirplaneId)) { r.Repair($"AirplaneGoldRecords (airplane {info.AirplaneId})", "names an airplane that is not in the table; removed"); continue; }
            if (!byId.TryAdd(info.AirplaneId, info)) r.Repair($"AirplaneGoldRecords (airplane {info.AirplaneId})", "appears twice; kept the first");
        }
        var result = new List<AirplaneInfo>();
        var added = new List<int>();
        foreach (var fresh in PlayerControlMgr.CreateAirplaneRecords(table))
        {
            // Walking the fresh records gives the result the table's order, and a saved record
            // replaces the fresh one of the same id.
            if (byId.Remove(fresh.AirplaneId, out var kept)) result.Add(kept);
            else { result.Add(fresh); added.Add(fresh.AirplaneId); }
        }
        // Silent when no saved record was read at all, because then the whole list is simply built
        // anew.
        if (added.Count > 0 && list.Count > 0)
            r.Repair("AirplaneGoldRecords", $"lacks airplane(s) {string.Join(", ", added)} of the table; added them as not yet reached");
        rec.AirplaneGoldRecords = result;
    }

    /// <summary>
    /// Keys outside this set are removed by ReadPending, so a kind that is to survive a reload must
    /// be listed here.
    /// </summary>
    static readonly HashSet<int> PendingKinds = new() { 2, 3, 5, 6, 7, 8 };

    static void ReadPending(Reader r, JsonObject o, PlayerInfoEnityClass rec)
    {
        if (!o.TryGetPropertyValue(nameof(PlayerInfoEnityClass.CacheAirplaneDic), out var node) || node == null) return;
        if (node is not JsonObject map) { r.Repair("CacheAirplaneDic", "is not a map; cleared"); return; }
        foreach (var (key, value) in map)
        {
            var f = $"CacheAirplaneDic[{key}]";
            if (!int.TryParse(key, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var kind) || !PendingKinds.Contains(kind)) { r.Repair(f, "is not an air-drop kind; removed"); continue; }
            // A null or unreadable count reads as 0 and is removed by the next check. Text such as
            // "abc" therefore counts as two repairs, one for the value and one for the removal.
            var count = r.Int(map, key, 0, f);
            if (count < 1) { r.Repair(f, $"is {count}; removed"); continue; }
            // The "or" belongs to the pattern and binds before &&, so the cap applies to both
            // kinds and to no others.
            if (kind is (int)AirDropType.PP or (int)AirDropType.Am && count > PlayerConfig.PP_OR_AM_MAX_COUNT)
            {
                r.Repair(f, $"is {count}, above the cap; set to {PlayerConfig.PP_OR_AM_MAX_COUNT}");
                count = PlayerConfig.PP_OR_AM_MAX_COUNT;
            }
            rec.CacheAirplaneDic[kind] = count;
        }
    }
}
