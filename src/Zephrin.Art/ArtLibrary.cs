using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.IO.Compression;
using Zephrin.Engine;

namespace Zephrin.Art;

/// <summary>
/// Generated pixels and sounds, made once and shared (thread-safe). Images may also be kept in a
/// disk cache keyed by <see cref="ArtCatalog.GeneratorVersion"/>, so a later start only reads them.
/// A damaged cache file is ignored and drawn again.
/// <para>A library with a disk cache holds an image in memory only while someone uses it (a
/// texture not yet uploaded, a reader): once the GPU has it, the memory is the garbage
/// collector's, and a later request reads the cache file again. A library without one keeps
/// every image it made.</para>
/// </summary>
public sealed class ArtLibrary
{
    /// <summary>One image's pixels: strongly held while there is no other copy to go back to.</summary>
    sealed class Slot
    {
        public byte[]? Strong;
        public WeakReference<byte[]>? Weak;
    }

    readonly ConcurrentDictionary<string, Slot> _pixels = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, Lazy<SoundClip>> _sounds = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, Lazy<string?>> _musicFiles = new(StringComparer.Ordinal);
    static readonly Lazy<ArtLibrary> _shared = new(() => new ArtLibrary(DefaultCacheEnabled() ? DefaultCacheDirectory() : null));

    /// <param name="cacheDirectory">Folder of the disk cache, or null for none (memory only).</param>
    public ArtLibrary(string? cacheDirectory)
    {
        CacheDirectory = cacheDirectory;
    }

    /// <summary>The process-wide library: disk cache in the user's cache folder unless the
    /// environment variable ZEPHRIN_ART_CACHE is "0" or "off".</summary>
    public static ArtLibrary Shared => _shared.Value;

    /// <summary>A library without a disk cache (tests).</summary>
    public static ArtLibrary MemoryOnly() => new(null);

    public string? CacheDirectory { get; }
    /// <summary>Images drawn (not read from the disk cache) by this library.</summary>
    public int Generated => _generated;
    public int ReadFromCache => _readFromCache;
    int _generated, _readFromCache;

    public static bool DefaultCacheEnabled()
    {
        var v = Environment.GetEnvironmentVariable("ZEPHRIN_ART_CACHE");
        return !(string.Equals(v, "0", StringComparison.Ordinal) || string.Equals(v, "off", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>$XDG_CACHE_HOME/zephrin/art-vN, %LOCALAPPDATA%\Zephrin\Cache\art-vN or ~/Library/Caches/Zephrin/art-vN.</summary>
    public static string DefaultCacheDirectory()
    {
        string root;
        if (OperatingSystem.IsWindows())
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Zephrin", "Cache");
        else if (OperatingSystem.IsMacOS())
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Caches", "Zephrin");
        else
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            if (string.IsNullOrEmpty(xdg)) xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
            root = Path.Combine(xdg, "zephrin");
        }
        return Path.Combine(root, "art-v" + ArtCatalog.GeneratorVersion);
    }

    /// <summary>The straight-alpha RGBA8 pixels of an image entry (shared: do not modify).</summary>
    public byte[] Pixels(ArtEntry entry)
    {
        if (!entry.IsImage) throw new ArgumentException("not an image: " + entry.Path);
        var slot = _pixels.GetOrAdd(entry.Path, static _ => new Slot());
        lock (slot)
        {
            if (slot.Strong != null) return slot.Strong;
            if (slot.Weak != null && slot.Weak.TryGetTarget(out var held)) return held;
            var pixels = LoadOrDraw(entry, out var inCache);
            if (inCache) slot.Weak = new WeakReference<byte[]>(pixels);
            else slot.Strong = pixels;
            return pixels;
        }
    }

    /// <summary>True when the image is ready without drawing or reading a file (held in memory).</summary>
    public bool IsHeld(ArtEntry entry) =>
        _pixels.TryGetValue(entry.Path, out var slot) && (slot.Strong != null || slot.Weak != null && slot.Weak.TryGetTarget(out _));

    /// <summary>Makes sure the image is in the disk cache (drawn and written when it is not),
    /// without keeping it in memory. Without a disk cache it is made and kept, as <see cref="Pixels"/> does.</summary>
    /// <param name="buffers">Where a drawing's scratch buffer comes from (the start-up job's own
    /// pool, dropped with it); a buffer of its own when null.</param>
    public void Prepare(ArtEntry entry, System.Buffers.ArrayPool<byte>? buffers = null)
    {
        if (CacheDirectory == null || IsHeld(entry)) { Pixels(entry); return; }
        var file = CacheFile(entry);
        if (CacheHeaderMatches(file, entry)) return;
        // drawn into a pooled buffer that goes back once the file is written: a first start draws
        // the whole catalogue without making the garbage collector stop the frames for it
        var size = entry.Width * entry.Height * 4;
        var buffer = buffers?.Rent(size) ?? new byte[size];
        try
        {
            TextureRenderer.Render(entry, buffer);
            Interlocked.Increment(ref _generated);
            TryWriteCache(file, entry, buffer.AsMemory(0, size));
        }
        finally { buffers?.Return(buffer); }
    }

    /// <summary>A synthesised sound (read from the disk cache when it is there, like the images).</summary>
    public SoundClip Sound(ArtEntry entry)
    {
        if (entry.Sound == null) throw new ArgumentException("not a sound: " + entry.Path);
        return _sounds.GetOrAdd(entry.Path, _ => new Lazy<SoundClip>(() => LoadOrSynthesise(entry), LazyThreadSafetyMode.ExecutionAndPublication)).Value;
    }

    /// <summary>A tune as a 16-bit WAV file in the disk cache, for the audio device to stream, so
    /// the tune's samples are never held in memory; made on first use (from its sound cache file
    /// or synthesised) and made again when damaged. Null without a disk cache or when the file
    /// cannot be written: the caller then plays <see cref="Sound"/>.</summary>
    public string? MusicFile(ArtEntry entry)
    {
        if (entry.Sound == null) throw new ArgumentException("not a sound: " + entry.Path);
        if (CacheDirectory == null) return null;
        return _musicFiles.GetOrAdd(entry.Path, _ => new Lazy<string?>(() => MakeMusicFile(entry), LazyThreadSafetyMode.ExecutionAndPublication)).Value;
    }

    string? MakeMusicFile(ArtEntry entry)
    {
        var zsnd = Path.ChangeExtension(CacheFile(entry), ".zsnd");
        var file = Path.ChangeExtension(CacheFile(entry), $".v{ArtCatalog.GeneratorVersion}.wav");
        if (IsWholeWav(file)) { Interlocked.Increment(ref _readFromCache); return file; }
        var clip = _sounds.TryGetValue(entry.Path, out var held) && held.IsValueCreated ? held.Value : TryReadSound(zsnd, entry) ?? entry.Sound!();
        return TryWriteCacheFile(file, "music", fs => WavWriter.Write(fs, clip.Samples, clip.SampleRate)) ? file : null;
    }

    /// <summary>True when <paramref name="file"/> is a mono 16-bit PCM WAV whose sizes match its length.</summary>
    static bool IsWholeWav(string file)
    {
        try
        {
            if (!File.Exists(file)) return false;
            using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
            Span<byte> h = stackalloc byte[44];
            if (fs.Length < 46 || fs.Read(h) != 44) return false;
            return h[..4].SequenceEqual("RIFF"u8) && h[8..16].SequenceEqual("WAVEfmt "u8) && h[36..40].SequenceEqual("data"u8) &&
                BinaryPrimitives.ReadInt32LittleEndian(h[4..]) == fs.Length - 8 &&
                BinaryPrimitives.ReadInt16LittleEndian(h[22..]) == 1 && BinaryPrimitives.ReadInt16LittleEndian(h[34..]) == 16 &&
                BinaryPrimitives.ReadInt32LittleEndian(h[40..]) == fs.Length - 44;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Makes sure a sound is in the disk cache without holding it: synthesised and written
    /// when its file is missing or damaged, left alone when it is there (it is read when first
    /// played). Without a disk cache the sound is made and held, as <see cref="Sound"/> does.</summary>
    public void PrepareSound(ArtEntry entry)
    {
        if (entry.Sound == null) throw new ArgumentException("not a sound: " + entry.Path);
        if (CacheDirectory == null || _sounds.ContainsKey(entry.Path)) { Sound(entry); return; }
        var file = Path.ChangeExtension(CacheFile(entry), ".zsnd");
        if (SoundHeaderMatches(file)) return;
        TryWriteSound(file, entry.Sound());
    }

    static bool SoundHeaderMatches(string file)
    {
        try
        {
            if (!File.Exists(file)) return false;
            using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
            Span<byte> header = stackalloc byte[20];
            return fs.Read(header) == 20 && BinaryPrimitives.ReadUInt32LittleEndian(header) == SoundMagic &&
                BinaryPrimitives.ReadInt32LittleEndian(header[4..]) == ArtCatalog.GeneratorVersion;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    const uint SoundMagic = 0x444E535A; // "ZSND"

    SoundClip LoadOrSynthesise(ArtEntry entry)
    {
        var file = CacheDirectory == null ? null : Path.ChangeExtension(CacheFile(entry), ".zsnd");
        if (file != null && TryReadSound(file, entry) is { } cached) { Interlocked.Increment(ref _readFromCache); return cached; }
        var clip = entry.Sound!();
        if (file != null) TryWriteSound(file, clip);
        return clip;
    }

    static SoundClip? TryReadSound(string file, ArtEntry entry)
    {
        try
        {
            if (!File.Exists(file)) return null;
            using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            Span<byte> header = stackalloc byte[20];
            if (fs.Read(header) != 20) return null;
            if (BinaryPrimitives.ReadUInt32LittleEndian(header) != SoundMagic ||
                BinaryPrimitives.ReadInt32LittleEndian(header[4..]) != ArtCatalog.GeneratorVersion) return null;
            var rate = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
            var count = BinaryPrimitives.ReadInt32LittleEndian(header[12..]);
            var loop = BinaryPrimitives.ReadInt32LittleEndian(header[16..]) != 0;
            if (rate <= 0 || count < 0 || count > 64_000_000) return null;
            var samples = new float[count];
            var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(samples.AsSpan());
            using var z = new DeflateStream(fs, CompressionMode.Decompress);
            var read = 0;
            while (read < bytes.Length)
            {
                var n = z.Read(bytes[read..]);
                if (n <= 0) return null;
                read += n;
            }
            return new SoundClip(Path.GetFileName(entry.Path), rate, samples, loop);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warning($"sound cache file {file} is unreadable ({e.Message}); synthesising the sound again");
            return null;
        }
    }

    static void TryWriteSound(string file, SoundClip clip) =>
        TryWriteCacheFile(file, "sound", fs =>
        {
            Span<byte> header = stackalloc byte[20];
            BinaryPrimitives.WriteUInt32LittleEndian(header, SoundMagic);
            BinaryPrimitives.WriteInt32LittleEndian(header[4..], ArtCatalog.GeneratorVersion);
            BinaryPrimitives.WriteInt32LittleEndian(header[8..], clip.SampleRate);
            BinaryPrimitives.WriteInt32LittleEndian(header[12..], clip.Samples.Length);
            BinaryPrimitives.WriteInt32LittleEndian(header[16..], clip.Loop ? 1 : 0);
            fs.Write(header);
            using var z = new DeflateStream(fs, CompressionLevel.Fastest);
            z.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(clip.Samples.AsSpan()));
        });

    /// <summary>Forgets the images and sounds held in memory (the disk cache stays).</summary>
    public void ClearMemory() { _pixels.Clear(); _sounds.Clear(); _musicFiles.Clear(); }

    byte[] LoadOrDraw(ArtEntry entry, out bool inCache)
    {
        string? file = CacheDirectory == null ? null : CacheFile(entry);
        if (file != null)
        {
            var cached = TryReadCache(file, entry);
            if (cached != null) { Interlocked.Increment(ref _readFromCache); inCache = true; return cached; }
        }
        var pixels = TextureRenderer.Render(entry);
        Interlocked.Increment(ref _generated);
        inCache = file != null && TryWriteCache(file, entry, pixels);
        return pixels;
    }

    static bool CacheHeaderMatches(string file, ArtEntry entry)
    {
        try
        {
            if (!File.Exists(file)) return false;
            using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
            Span<byte> header = stackalloc byte[16];
            return fs.Read(header) == 16 && BinaryPrimitives.ReadUInt32LittleEndian(header) == Magic
                && BinaryPrimitives.ReadInt32LittleEndian(header[4..]) == ArtCatalog.GeneratorVersion
                && BinaryPrimitives.ReadInt32LittleEndian(header[8..]) == entry.Width
                && BinaryPrimitives.ReadInt32LittleEndian(header[12..]) == entry.Height;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    string CacheFile(ArtEntry entry)
    {
        var safe = new string(entry.Path.Select(c => char.IsLetterOrDigit(c) || c == '_' || c == '-' ? c : '.').ToArray());
        return Path.Combine(CacheDirectory!, $"{safe}.{ArtRandom.StableHash(entry.Path):x16}.zart");
    }

    const uint Magic = 0x5452415A; // "ZART"

    static byte[]? TryReadCache(string file, ArtEntry entry)
    {
        try
        {
            if (!File.Exists(file)) return null;
            using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            Span<byte> header = stackalloc byte[16];
            if (fs.Read(header) != 16) return null;
            if (BinaryPrimitives.ReadUInt32LittleEndian(header) != Magic ||
                BinaryPrimitives.ReadInt32LittleEndian(header[4..]) != ArtCatalog.GeneratorVersion ||
                BinaryPrimitives.ReadInt32LittleEndian(header[8..]) != entry.Width ||
                BinaryPrimitives.ReadInt32LittleEndian(header[12..]) != entry.Height) return null;
            var pixels = new byte[entry.Width * entry.Height * 4];
            using var z = new DeflateStream(fs, CompressionMode.Decompress);
            int read = 0;
            while (read < pixels.Length)
            {
                int n = z.Read(pixels, read, pixels.Length - read);
                if (n <= 0) return null;
                read += n;
            }
            return pixels;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warning($"art cache file {file} is unreadable ({e.Message}); drawing the image again");
            return null;
        }
    }

    static bool TryWriteCache(string file, ArtEntry entry, ReadOnlyMemory<byte> pixels) =>
        TryWriteCacheFile(file, "art", fs =>
        {
            Span<byte> header = stackalloc byte[16];
            BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
            BinaryPrimitives.WriteInt32LittleEndian(header[4..], ArtCatalog.GeneratorVersion);
            BinaryPrimitives.WriteInt32LittleEndian(header[8..], entry.Width);
            BinaryPrimitives.WriteInt32LittleEndian(header[12..], entry.Height);
            fs.Write(header);
            using var z = new DeflateStream(fs, CompressionLevel.Fastest);
            z.Write(pixels.Span);
        });

    /// <summary>Writes a cache file through a temporary file and one rename, so a reader never sees
    /// half of it. A read-only or full cache folder only costs speed: it is logged and false returned.</summary>
    static bool TryWriteCacheFile(string file, string what, Action<FileStream> write)
    {
        string tmp = file + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None)) write(fs);
            File.Move(tmp, file, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            Log.Warning($"cannot write the {what} cache file {file}: {e.Message}");
            return false;
        }
    }
}

/// <summary>Renders the whole catalogue ahead of time (start-up warm-up and the benchmark).</summary>
public static class ArtPreloader
{
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setpriority", SetLastError = true)]
    static extern int SetPriority(int which, int who, int prio);
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
    static extern int GetTid();

    /// <summary>Puts the calling worker below the game's threads: a niceness of 10 on Linux
    /// (where .NET's thread priorities have no effect), the thread priority elsewhere.</summary>
    static void LowerThisThread()
    {
        try
        {
            if (OperatingSystem.IsLinux()) SetPriority(0, GetTid(), 10); // PRIO_PROCESS with a thread id: this thread only
            else Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or PlatformNotSupportedException) { }
    }

    /// <summary>Makes every catalogue image available in <paramref name="library"/> (drawn, or read
    /// from its disk cache), using up to <paramref name="parallelism"/> threads (at most 8).</summary>
    public static int GenerateAll(int parallelism, ArtLibrary? library = null)
    {
        library ??= ArtLibrary.Shared;
        var images = ArtCatalog.Images;
        // biggest first so the threads finish together
        var order = images.OrderByDescending(e => e.Width * e.Height).ToArray();
        var opts = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(parallelism, 1, 8) };
        Parallel.ForEach(order, opts, e => library.Pixels(e));
        return images.Count;
    }

    /// <summary>Synthesises every sound ahead of time (the music tracks take a few hundred
    /// milliseconds each); call it on a worker thread at start-up so no frame waits for a tune.</summary>
    public static int GenerateSounds(int parallelism, ArtLibrary? library = null)
    {
        library ??= ArtLibrary.Shared;
        var sounds = ArtCatalog.Sounds;
        var order = sounds.OrderByDescending(e => ArtCatalog.MusicFiles.Contains(System.IO.Path.GetFileName(e.Path)) ? 1 : 0).ToArray();
        Parallel.ForEach(order, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(parallelism, 1, 8) }, e => library.Sound(e));
        return sounds.Count;
    }

    /// <summary>
    /// The start-up warm-up, on worker threads: the music first (the main screen's tune is wanted
    /// as soon as the hangar opens), then every image that the disk cache lacks is drawn and
    /// written to it (an image already in memory or in the cache costs a header check), then the
    /// other sounds. Nothing is kept in memory for images that went to the cache: a texture reads
    /// its file when it is first drawn. Progress counts finished items.
    /// </summary>
    /// <param name="firstScreens">Images the first screens draw (the loading scene, the main
    /// form): made or read first and held in memory, so that the frames showing them only upload
    /// them; let go a few seconds after the rest of the work is done.</param>
    public static StartupWork Start(ArtLibrary library, int parallelism, IEnumerable<string>? firstScreens = null)
    {
        var threads = Math.Clamp(parallelism, 1, 8);
        var first = (firstScreens ?? Array.Empty<string>()).Distinct(StringComparer.Ordinal)
            .Select(p => ArtCatalog.TryGet(p, out var e) && e.IsImage ? e : null).OfType<ArtEntry>().ToArray();
        var held = new byte[first.Length][];
        var music = ArtCatalog.Sounds.Where(e => ArtCatalog.MusicFiles.Contains(System.IO.Path.GetFileName(e.Path))).ToArray();
        var effects = ArtCatalog.Sounds.Except(music).ToArray();
        var images = ArtCatalog.Images.Except(first).OrderByDescending(e => e.Width * e.Height).ToArray();
        var total = first.Length + music.Length + images.Length + effects.Length;
        var done = 0;
        void Safely(ArtEntry e, Action<ArtEntry> work)
        {
            try { work(e); }
            catch (Exception ex) { Log.Warning($"preparing {e.Path} ahead of time failed ({ex.Message}); it is made when first used"); }
            Interlocked.Increment(ref done);
        }
        // one queue, in order: the first screens' images (the loading scene's few first), the
        // tunes, the other images, the other sounds; worked by background threads. The first
        // screens' images are made at normal priority (the frames wait for them); after them the
        // threads drop below the frames, so a busy machine slows the rest rather than the game
        var queue = new System.Collections.Concurrent.ConcurrentQueue<(bool Urgent, Action Job)>();
        for (var i = 0; i < first.Length; i++) { var k = i; queue.Enqueue((true, () => Safely(first[k], e => held[k] = library.Pixels(e)))); }
        // a tune becomes a cached WAV file the audio device streams; only without a disk cache is it held
        foreach (var e in music) queue.Enqueue((false, () => Safely(e, x => { if (library.MusicFile(x) == null) library.Sound(x); })));
        // scratch buffers for the drawings, reused across the job and let go with it
        var buffers = System.Buffers.ArrayPool<byte>.Create(maxArrayLength: 64 * 1024 * 1024, maxArraysPerBucket: threads);
        foreach (var e in images) queue.Enqueue((false, () => Safely(e, x => library.Prepare(x, buffers))));
        // the effects are only made sure of: read from the cache when first played, most of them in a battle
        foreach (var e in effects) queue.Enqueue((false, () => Safely(e, x => library.PrepareSound(x))));
        var finished = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var running = threads;
        for (var t = 0; t < threads; t++)
        {
            var worker = new Thread(() =>
            {
                var lowered = false;
                while (queue.TryDequeue(out var item))
                {
                    if (!item.Urgent && !lowered) { lowered = true; LowerThisThread(); }
                    item.Job();
                }
                if (Interlocked.Decrement(ref running) == 0) finished.SetResult();
            })
            { IsBackground = true, Name = "art warm-up" };
            worker.Start();
        }
        var task = finished.Task;
        // the first screens' pixels stay until they have surely been uploaded
        _ = task.ContinueWith(_ => Task.Delay(TimeSpan.FromSeconds(10)).ContinueWith(_ => Array.Clear(held)), TaskScheduler.Default);
        return new StartupWork(() => total == 0 ? 1f : Volatile.Read(ref done) / (float)total, task);
    }
}
