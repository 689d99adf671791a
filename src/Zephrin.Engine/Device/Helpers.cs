using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Zephrin.Engine;

/// <summary>MD5 digests as upper-case hexadecimal text (32 characters).</summary>
public static class Md5
{
    /// <summary>The digest of the text's UTF-8 bytes.</summary>
    public static string Hex(string text) => Hex(Encoding.UTF8.GetBytes(text ?? ""));

    /// <summary>The digest of <paramref name="data"/> (null counts as empty).</summary>
    public static string Hex(byte[] data) => Convert.ToHexString(MD5.HashData(data ?? Array.Empty<byte>()));

    /// <summary>The digest of a file, or null (logged) when it cannot be read.</summary>
    public static string? HexOfFile(string path)
    {
        try
        {
            using var s = File.OpenRead(path);
            return Convert.ToHexString(MD5.HashData(s));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"cannot read {path} for its digest: {e.Message}");
            return null;
        }
    }
}

/// <summary>Globally unique ids in the 8-4-4-4-12 lower-case form ("0f8fad5b-d9cb-469f-a165-70867728950e").</summary>
public static class Guids
{
    /// <summary>A fresh random id (not repeatable; use <see cref="New(Random)"/> in seeded
    /// runs).</summary>
    public static string New() => Guid.NewGuid().ToString("D");

    /// <summary>A version-4 id drawn from <paramref name="random"/> (repeatable in a seeded run).</summary>
    public static string New(Random random)
    {
        Span<byte> b = stackalloc byte[16];
        random.NextBytes(b);
        b[7] = (byte)((b[7] & 0x0F) | 0x40); // version 4 (the byte order of Guid keeps this in the third group)
        b[8] = (byte)((b[8] & 0x3F) | 0x80); // RFC 4122 variant
        return new Guid(b).ToString("D");
    }
}

/// <summary>Reads single entries of a zip archive (the application package) without unpacking it.</summary>
public static class ZipEntryReader
{
    /// <summary>Entries larger than this are refused (a damaged or hostile archive must not exhaust memory).</summary>
    public const long MaxEntryBytes = 256L * 1024 * 1024;

    /// <summary>The bytes of the entry whose stored name equals <paramref name="entryName"/> ('\' read as '/'),
    /// or null when the archive or the entry is missing or damaged (logged).</summary>
    public static byte[]? ReadEntry(string archivePath, string entryName)
    {
        try
        {
            using var zip = ZipFile.OpenRead(archivePath);
            var wanted = entryName.Replace('\\', '/');
            ZipArchiveEntry? entry = null;
            foreach (var e in zip.Entries)
                if (string.Equals(e.FullName.Replace('\\', '/'), wanted, StringComparison.Ordinal)) { entry = e; break; }
            if (entry == null) return null;
            if (entry.Length > MaxEntryBytes)
            {
                Log.Warning($"{archivePath}: entry {entryName} is too large ({entry.Length} bytes)");
                return null;
            }
            using var s = entry.Open();
            var buffer = new MemoryStream((int)entry.Length);
            s.CopyTo(buffer);
            return buffer.ToArray();
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"cannot read {entryName} from the archive {archivePath}: {e.Message}");
            return null;
        }
    }

    /// <summary>The entry as UTF-8 text (a byte-order mark is dropped), or null.</summary>
    public static string? ReadEntryText(string archivePath, string entryName)
    {
        var bytes = ReadEntry(archivePath, entryName);
        if (bytes == null) return null;
        var text = Encoding.UTF8.GetString(bytes);
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }
}
