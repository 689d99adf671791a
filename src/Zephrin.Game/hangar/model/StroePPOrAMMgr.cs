/*
 * Loads the reward archive into one in-memory object when constructed and writes that whole object
 * back to the preferences after a change. Loading goes through TryParse, which rejects unusable
 * text and lets Repair fill gaps, so the accessors can read nested parts without null checks. The
 * counter, flag and week methods change the shared object and then call SaveArchive, which checks
 * the new text and may move the old value to the backup key. A running World must exist before
 * construction, because the preferences come from it.
 */
using System.Text.Json;
using Zephrin.Engine;

namespace Zephrin.Game.Hangar;

/// <summary>
/// The reward-counter archive: how often each rewarded offer was completed, the launch flags and
/// the weekly sign-in record. Kept in the preferences under <see cref="SAVE_PP_OR_AM_KEY"/>; every
/// change is written at once. The previous good value is kept under <see cref="BACKUP_KEY"/>, so a
/// damaged value is recovered; without a good copy the damaged text is kept under a
/// "SAVE_PP_OR_AM_KEY.bad-…" key and a fresh archive starts.
/// </summary>
public sealed class StroePPOrAMMgr
{
    public const string SAVE_PP_OR_AM_KEY = "SAVE_PP_OR_AM_KEY";
    public const string BACKUP_KEY = SAVE_PP_OR_AM_KEY + ".bak";

    /// <summary>
    /// The one live object behind the accessors. Edits made through Data or GetSignInData stay in
    /// memory until something calls SaveArchive, which serializes the whole object and so picks
    /// them up too.
    /// </summary>
    ArchivePPData _data;

    internal StroePPOrAMMgr()
    {
        var prefs = PrefsOrThrow();
        var stored = prefs.GetString(SAVE_PP_OR_AM_KEY, "");
        if (string.IsNullOrEmpty(stored))
        {
            // On a first start the backup is empty as well; TryParse returns null for empty text,
            // and control falls through to CreateNew.
            var fromBackup = TryParse(prefs.GetString(BACKUP_KEY, ""), out _);
            if (fromBackup != null)
            {
                Log.Warning($"reward archive: preferences key {SAVE_PP_OR_AM_KEY} is missing; restored the last good copy");
                _data = fromBackup;
                // The main key is empty here, so SaveArchive has no previous value to move and
                // leaves the backup as it is.
                SaveArchive();
                return;
            }
            _data = CreateNew();
            return;
        }
        // Only this call reports missing parts, since this is the stored value about to be used;
        // the backup checks stay quiet.
        var parsed = TryParse(stored, out var error, report: true);
        if (parsed != null) { _data = parsed; return; }

        var backup = TryParse(prefs.GetString(BACKUP_KEY, ""), out _);
        var keptAs = $"{SAVE_PP_OR_AM_KEY}.bad-{LocalClock.Current.Now:yyyyMMdd-HHmmss}";
        // The damaged text must be copied before the main key is overwritten or deleted below, or
        // it would be lost.
        prefs.SetString(keptAs, stored);
        if (backup != null)
        {
            Log.Warning($"reward archive: preferences key {SAVE_PP_OR_AM_KEY} is damaged ({error}); kept it as {keptAs} and restored the last good copy");
            _data = backup;
            prefs.SetString(SAVE_PP_OR_AM_KEY, HangarFiles.Serialize(_data));
            return;
        }
        Log.Error($"reward archive: preferences key {SAVE_PP_OR_AM_KEY} is damaged ({error}) and has no good copy; kept it as {keptAs} and started a fresh archive");
        // With the key gone, a failed write in CreateNew makes the next start take the empty-value
        // path instead of meeting the same damaged text again.
        prefs.DeleteKey(SAVE_PP_OR_AM_KEY);
        _data = CreateNew();
    }

    /// <summary>
    /// Looks up the world on each call. Without one the constructor throws, while SaveArchive
    /// catches the exception and only logs it.
    /// </summary>
    static PrefsStore PrefsOrThrow() => (World.Current ?? throw new InvalidOperationException("the reward archive needs a running game world")).Prefs;

    ArchivePPData CreateNew()
    {
        var now = LocalClock.Current.Now;
        var data = new ArchivePPData();
        data.TwentyFourTimeRecording.FirstRecoder = now;
        data.TwentyFourTimeRecording.TwoRecoder = now;
        // Must be set before DelSignIn and SaveArchive, because both work on _data and not on the
        // local variable.
        _data = data;
        // Replaces the local clock's value when the callback runs. The callback does not save, so
        // a time that arrives after the SaveArchive below is stored only by a later write.
        TimeHelper.INSTANCE.GetTime(t => data.TwentyFourTimeRecording.FirstRecoder = t);
        for (var day = 1; day <= PlayerConfig.WEEK; day++) data.SignInData.SignInRecoder[day] = new SignInAndOnlineTime();
        data.SignInData.FirstTime = LocalClock.Current.Today;
        DelSignIn();
        SaveArchive();
        return data;
    }

    /// <summary>
    /// These names are looked up as JSON keys, so renaming one of the properties also changes which
    /// stored text counts as an archive.
    /// </summary>
    static readonly string[] Parts = { nameof(ArchivePPData.FreePPOrAm), nameof(ArchivePPData.SignInData), nameof(ArchivePPData.PointInfo), nameof(ArchivePPData.TwentyFourTimeRecording), nameof(ArchivePPData.RecordGuide) };

    /// <param name="report">log one warning per part the value lacks (when the value is put to use)</param>
    static ArchivePPData? TryParse(string text, out string error, bool report = false)
    {
        error = "";
        if (string.IsNullOrWhiteSpace(text)) { error = "empty"; return null; }
        if (!JsonText.TryParseObject(text, out var obj, out error)) return null;
        var missing = Parts.Where(p => obj![p] is not System.Text.Json.Nodes.JsonObject).ToList();
        // One object among the five is enough to accept the text. Without this check a bare {}
        // could deserialize into an empty archive and pass for a good copy.
        if (missing.Count == Parts.Length) { error = $"it has none of the fields {string.Join(", ", Parts)}"; return null; }
        try
        {
            var d = HangarFiles.Deserialize<ArchivePPData>(text);
            if (d == null) { error = "null"; return null; }
            if (report)
                foreach (var m in missing)
                    Log.Warning($"reward archive: preferences key {SAVE_PP_OR_AM_KEY}: field \"{m}\" is missing or not an object; started it fresh");
            Repair(d);
            return d;
        }
        catch (JsonException e)
        {
            error = $"not the archive at line {(e.LineNumber ?? 0) + 1}, position {(e.BytePositionInLine ?? 0) + 1} ({e.Path})";
            return null;
        }
        catch (Exception e) when (e is NotSupportedException or ArgumentException or InvalidOperationException) { error = e.Message; return null; }
    }

    /// <summary>Fills parts a hand edit removed (missing objects, days or milestone flags).</summary>
    static void Repair(ArchivePPData d)
    {
        // Needed even where a property has an initializer, because an explicit null in the JSON
        // overwrites it.
        d.FreePPOrAm ??= new();
        d.SignInData ??= new();
        d.PointInfo ??= new();
        d.TwentyFourTimeRecording ??= new();
        d.RecordGuide ??= new();
        d.SignInData.SignInRecoder ??= new();
        var n = PlayerConfig.SIGN_IN_TIME.Length;
        for (var day = 1; day <= PlayerConfig.WEEK; day++)
        {
            if (!d.SignInData.SignInRecoder.TryGetValue(day, out var rec) || rec == null)
                d.SignInData.SignInRecoder[day] = rec = new SignInAndOnlineTime();
            if (rec.OnlineTime == null || rec.OnlineTime.Length != n)
            {
                // Resizes the flags to the current number of milestones and keeps the leading
                // ones. With n = 4, a stored 1,0,1 becomes 1,0,1,0, and six stored flags are cut
                // to the first four.
                var flags = new int[n];
                if (rec.OnlineTime != null) Array.Copy(rec.OnlineTime, flags, Math.Min(n, rec.OnlineTime.Length));
                rec.OnlineTime = flags;
            }
        }
        d.SignInData.FirstTime = d.SignInData.FirstTime.Date;
    }

    /// <summary>The record (live).</summary>
    public ArchivePPData Data => _data;

    // ---- writing ---------------------------------------------------------------------------

    /// <summary>Writes the record under "SAVE_PP_OR_AM_KEY" after checking that it reads back.</summary>
    public void SaveArchive()
    {
        // Failures are logged and not thrown, so a caller carries on with the change in memory
        // even though the stored value is still the old one.
        try
        {
            var text = HangarFiles.Serialize(_data);
            if (string.IsNullOrEmpty(text) || text == "null")
            {
                Log.Error("保存的数据为空,不能进行保存!");
                return;
            }
            // The read-back happens before the preferences are touched, so text that cannot be
            // read never replaces the stored value.
            if (HangarFiles.Deserialize<ArchivePPData>(text) == null)
            {
                Log.Error("保存失败!!");
                return;
            }
            var prefs = PrefsOrThrow();
            var previous = prefs.GetString(SAVE_PP_OR_AM_KEY, "");
            // The old value becomes the backup only if it differs and still parses. With A stored,
            // saving B makes A the backup; saving B again leaves A there, so the backup stays one
            // distinct version behind. A damaged old value cannot push out a good backup.
            if (previous.Length > 0 && previous != text && TryParse(previous, out _) != null) prefs.SetString(BACKUP_KEY, previous);
            prefs.SetString(SAVE_PP_OR_AM_KEY, text);
        }
        catch (Exception e)
        {
            Log.Error("保存出现异常:" + e);
        }
    }

    // ---- counters --------------------------------------------------------------------------

    int Raise(ref int field) { field++; SaveArchive(); return field; }

    /// <summary>
    /// Raise takes the counter by reference, adds one, saves the archive and returns the new count:
    /// a stored 2 becomes 3 and 3 is returned, even if the write failed.
    /// </summary>
    public int AlterLookAdGetAriplane() => Raise(ref _data.PointInfo.LookAdGetAriplane);
    public int AlterLookAdGetGoldCount() => Raise(ref _data.PointInfo.LookAdGetGoldCount);
    public int AlterLookAdGetSpeedup() => Raise(ref _data.PointInfo.LookAdGetSpeedup);
    public int AlterLookAdGetRevive() => Raise(ref _data.PointInfo.LookAdGetRevive);
    public int AlterLookAdGetDoubleReward() => Raise(ref _data.PointInfo.LookAdGetDoubleReward);
    public int AlterLookAdGetDoubleOffOnlineReward() => Raise(ref _data.PointInfo.LookAdGetDoubleOffOnlineReward);
    public int AlterLookAdGetHightLevel_1() => Raise(ref _data.PointInfo.LookAdGetHightLevel_1);
    public int AlterLookAdGetHightLevel_2() => Raise(ref _data.PointInfo.LookAdGetHightLevel_2);
    public int AlterLookAdGetStoreGold() => Raise(ref _data.PointInfo.LookAdGetStoreGold);

    /// <summary>
    /// The getters read the in-memory count and write nothing.
    /// </summary>
    public int GetLookAdGetAriplane() => _data.PointInfo.LookAdGetAriplane;
    public int GetLookAdGetGoldCount() => _data.PointInfo.LookAdGetGoldCount;
    public int GetLookAdGetSpeedup() => _data.PointInfo.LookAdGetSpeedup;
    public int GetLookAdGetRevive() => _data.PointInfo.LookAdGetRevive;
    public int GetLookAdGetDoubleReward() => _data.PointInfo.LookAdGetDoubleReward;
    public int GetLookAdGetDoubleOffOnlineReward() => _data.PointInfo.LookAdGetDoubleOffOnlineReward;
    public int GetLookAdGetHightLevel_1() => _data.PointInfo.LookAdGetHightLevel_1;
    public int GetLookAdGetHightLevel_2() => _data.PointInfo.LookAdGetHightLevel_2;
    public int GetLookAdGetStoreGold() => _data.PointInfo.LookAdGetStoreGold;

    /// <summary>Marks the first launch as handled.</summary>
    public void AlterIsFirstLaunchFalse() { _data.PointInfo.FirstLaunch = 1; SaveArchive(); }
    /// <summary>True until <see cref="AlterIsFirstLaunchFalse"/>.</summary>
    public bool GetIsFirstLaunch() => _data.PointInfo.FirstLaunch == 0;
    /// <summary>
    /// The flag is stored inverted: 0 means the first time is still ahead, and 1 means it has
    /// passed.
    /// </summary>
    public void AlterIsFirstOffFalse() { _data.PointInfo.FirstOff = 1; SaveArchive(); }
    public bool GetIsFirstOff() => _data.PointInfo.FirstOff == 0;

    // ---- the week --------------------------------------------------------------------------

    public SignInData GetSignInData() => _data.SignInData;

    /// <summary>Clears the week: week index 0, every day's sign-in and milestone flags 0; then writes.</summary>
    public void DelSignIn()
    {
        // FirstTime is left alone here. To restart the cycle date as well, call
        // AddNowTime2FirsTime first, so that the write at the end stores both.
        var s = _data.SignInData;
        s.WeekWeeks = 0;
        foreach (var day in s.SignInRecoder.Values)
        {
            day.IsSignIn = 0;
            // Clears in place and keeps the array's length. A null array would throw, which Repair
            // rules out for days 1 to WEEK of a loaded archive.
            Array.Clear(day.OnlineTime);
        }
        SaveArchive();
    }

    /// <summary>Sets the week index and writes.</summary>
    public void AlterWeek(int n) { _data.SignInData.WeekWeeks = n; SaveArchive(); }

    /// <summary>Starts the week cycle today (local midnight); written with the next write.</summary>
    public void AddNowTime2FirsTime() => _data.SignInData.FirstTime = LocalClock.Current.Today;
}
