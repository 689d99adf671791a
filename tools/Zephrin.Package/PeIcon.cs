using System.Buffers.Binary;

namespace Zephrin.Package;

/// <summary>Reads enough of a Windows executable to tell whether it carries an icon (an
/// RT_GROUP_ICON and RT_ICON resource at the top of its resource directory).</summary>
public static class PeIcon
{
    const int RtIcon = 3, RtGroupIcon = 14;

    /// <summary>True when the executable is a windowed program (subsystem 2: Windows GUI), which
    /// opens no console window of its own.</summary>
    public static bool IsWindowed(string file)
    {
        var data = File.ReadAllBytes(file);
        if (data.Length < 0x40) return false;
        var pe = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(0x3C));
        var opt = pe + 24;
        return pe > 0 && opt + 70 <= data.Length && BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(opt + 68)) == 2;
    }

    public static bool HasIcon(string file, out string why)
    {
        // the headers and the resource directory's first level are all near the start or in .rsrc
        var data = File.ReadAllBytes(file);
        try
        {
            var pe = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(0x3C));
            if (data[0] != 'M' || data[1] != 'Z' || !data.AsSpan(pe, 4).SequenceEqual("PE\0\0"u8)) { why = "not a PE file"; return false; }
            var coff = pe + 4;
            int sections = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(coff + 2));
            int optionalSize = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(coff + 16));
            var opt = coff + 20;
            var magic = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(opt));
            var directories = opt + (magic == 0x20B ? 112 : 96);
            var resourceRva = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(directories + 2 * 8));
            if (resourceRva == 0) { why = "it has no resources"; return false; }
            var table = opt + optionalSize;
            long root = -1;
            for (var i = 0; i < sections; i++)
            {
                var s = data.AsSpan(table + 40 * i);
                var va = BinaryPrimitives.ReadUInt32LittleEndian(s[12..]);
                var rawSize = BinaryPrimitives.ReadUInt32LittleEndian(s[16..]);
                var raw = BinaryPrimitives.ReadUInt32LittleEndian(s[20..]);
                if (resourceRva >= va && resourceRva < va + rawSize) root = raw + (resourceRva - va);
            }
            if (root < 0) { why = "its resource directory lies in no section"; return false; }
            var dir = data.AsSpan((int)root);
            int named = BinaryPrimitives.ReadUInt16LittleEndian(dir[12..]), ids = BinaryPrimitives.ReadUInt16LittleEndian(dir[14..]);
            bool icon = false, group = false;
            for (var i = 0; i < named + ids; i++)
            {
                var id = BinaryPrimitives.ReadUInt32LittleEndian(dir[(16 + 8 * i)..]);
                icon |= id == RtIcon;
                group |= id == RtGroupIcon;
            }
            why = icon && group ? "" : "it has no icon resources";
            return icon && group;
        }
        catch (ArgumentOutOfRangeException)
        {
            why = "its headers are cut short";
            return false;
        }
    }
}
