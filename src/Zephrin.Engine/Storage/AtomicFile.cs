using System.Text;

namespace Zephrin.Engine;

/// <summary>
/// Crash-safe file writes: the text goes to a temporary file in the same folder, is flushed to
/// the disk, and then replaces the target in one rename; the previous good copy stays as
/// "NAME.bak". Readers fall back to the copy when the main file is missing or unreadable.
/// </summary>
public static class AtomicFile
{
    /// <summary>Writes <paramref name="text"/> as UTF-8 (without a byte-order mark).</summary>
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));

    /// <summary>Writes <paramref name="bytes"/> crash-safely (temporary file, flush to disk, one
    /// rename), keeping the previous file as "NAME.bak" and creating the folder when needed. Blocks
    /// the caller; IO errors are thrown.</summary>
    public static void WriteAllBytes(string path, byte[] bytes)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, $".{Path.GetFileName(full)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            var bak = full + ".bak";
            if (File.Exists(full))
            {
                // keep the last good copy; File.Replace is atomic where the platform supports it
                try { File.Replace(tmp, full, bak, ignoreMetadataErrors: true); return; }
                catch (PlatformNotSupportedException) { }
                catch (IOException) { }
                File.Copy(full, bak, true);
            }
            File.Move(tmp, full, true);
        }
        finally
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Removes the temporary files of writes that never finished (the process was killed between
    /// creating ".NAME.PID.GUID.tmp" and the rename) under <paramref name="dir"/>. Only call it
    /// while no other process writes there (the desktop process holds the data-folder lock).
    /// Returns how many were removed.
    /// </summary>
    public static int RemoveStaleTemporaries(string dir)
    {
        var removed = 0;
        try
        {
            if (!Directory.Exists(dir)) return 0;
            var mine = $".{Environment.ProcessId}.";
            foreach (var f in Directory.EnumerateFiles(dir, ".*.tmp", new EnumerationOptions { RecurseSubdirectories = true, MaxRecursionDepth = 4, IgnoreInaccessible = true, AttributesToSkip = 0 }))
            {
                var name = Path.GetFileName(f);
                if (!TempName.IsMatch(name) || name.Contains(mine, StringComparison.Ordinal)) continue;
                try { File.Delete(f); removed++; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (removed > 0) Log.Info($"removed {removed} temporary file(s) of interrupted writes in {dir}");
        return removed;
    }

    static readonly System.Text.RegularExpressions.Regex TempName = new(@"^\..+\.\d+\.[0-9a-f]{32}\.tmp$", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>Path of the last good copy kept beside <paramref name="path"/>.</summary>
    public static string BackupPath(string path) => Path.GetFullPath(path) + ".bak";

    /// <summary>
    /// Reads the file, validating it with <paramref name="isValid"/>. When the main file is missing
    /// or invalid and the backup is valid, returns the backup's text. A present but invalid main
    /// file is moved aside as "NAME.bad-YYYYMMDD-HHMMSS" (never deleted) and logged once.
    /// Returns null when neither can be read.
    /// </summary>
    public static string? ReadWithRecovery(string path, Func<string, bool> isValid, string what)
    {
        string? main = TryRead(path);
        if (main != null && Safe(isValid, main)) return main;
        var bakPath = BackupPath(path);
        string? bak = TryRead(bakPath);
        bool bakOk = bak != null && Safe(isValid, bak);
        if (main != null)
        {
            var moved = QuarantineDamaged(path);
            Log.Warning(bakOk
                ? $"{what}: {path} is damaged; kept it as {moved} and restored the last good copy {bakPath}"
                : $"{what}: {path} is damaged and has no good copy; kept it as {moved} and started fresh");
        }
        else if (bakOk)
        {
            Log.Warning($"{what}: {path} is missing; restored the last good copy {bakPath}");
        }
        if (bakOk)
        {
            try { WriteAllText(path, bak!); } catch (Exception e) { Log.Warning($"{what}: could not restore {path}: {e.Message}"); }
            return bak;
        }
        return null;
    }

    /// <summary>Moves a damaged file aside with a ".bad" suffix and a timestamp; returns the new path.</summary>
    public static string QuarantineDamaged(string path)
    {
        var target = $"{path}.bad-{DateTime.Now:yyyyMMdd-HHmmss}";
        var n = 1;
        while (File.Exists(target)) target = $"{path}.bad-{DateTime.Now:yyyyMMdd-HHmmss}-{n++}";
        try { File.Move(path, target); } catch (Exception e) { Log.Warning($"could not move the damaged file {path} aside: {e.Message}"); return path; }
        return target;
    }

    static string? TryRead(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path) : null; }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    static bool Safe(Func<string, bool> f, string s) { try { return f(s); } catch { return false; } }
}
