using System.IO.MemoryMappedFiles;

namespace Zephrin.Engine.Raylib.Text;

/// <summary>
/// A font file mapped read-only into memory: the rasteriser reads its tables in place, so only the
/// pages it touches (a few glyph outlines of a large CJK face) take memory, and the system may drop
/// them again. An empty or unreadable file maps to nothing (<see cref="Length"/> 0).
/// </summary>
internal sealed unsafe class MappedFontFile : IDisposable
{
    readonly MemoryMappedFile? _file;
    readonly MemoryMappedViewAccessor? _view;

    MappedFontFile(MemoryMappedFile? file, MemoryMappedViewAccessor? view, byte* data, int length)
    {
        _file = file; _view = view; Data = data; Length = length;
    }

    public static readonly MappedFontFile Empty = new(null, null, null, 0);

    /// <summary>The start of the file's bytes (null when <see cref="Length"/> is 0).</summary>
    public byte* Data { get; private set; }
    public int Length { get; private set; }

    /// <summary>Maps <paramref name="path"/>; throws what opening the file throws.</summary>
    public static MappedFontFile Open(string path)
    {
        var length = new FileInfo(path).Length;
        if (length == 0) return Empty;
        if (length > int.MaxValue) throw new IOException("font file too large");
        var file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        var view = file.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
        byte* p = null;
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
        return new MappedFontFile(file, view, p + view.PointerOffset, (int)length);
    }

    public void Dispose()
    {
        if (_view == null) return;
        if (Data != null) _view.SafeMemoryMappedViewHandle.ReleasePointer();
        Data = null;
        Length = 0;
        _view.Dispose();
        _file?.Dispose();
    }
}
