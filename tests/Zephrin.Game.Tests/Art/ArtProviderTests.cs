/*
 * Tests how art reaches the game: ArtResourceProvider answers a path and type from a replacement
 * file in the content folder or from an ArtLibrary, which keeps results in memory and, when given
 * a folder, on disk. Tests that count drawings or cache reads build their own library, because the
 * counters of the shared one depend on which tests ran before. Disk tests open a new library on
 * the same folder to act as a later run of the game with nothing in memory. Tests that write files
 * work in a fresh folder from ArtFixture.TempDir.
 */
using SkiaSharp;
using Zephrin.Art;
using Zephrin.Engine;

namespace Zephrin.Game.Tests.Art;

public class ArtProviderTests
{
    /// <summary>
    /// Fills a w by h RGBA buffer with one colour and saves it as a PNG, creating parent folders
    /// first because WriteAllBytes does not.
    /// </summary>
    static void WritePng(string file, int w, int h, SKColor colour)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = colour.Red; px[i + 1] = colour.Green; px[i + 2] = colour.Blue; px[i + 3] = colour.Alpha; }
        File.WriteAllBytes(file, TextureRenderer.EncodePng(w, h, px));
    }

    [Fact]
    public void Textures_sprites_and_clips_come_back_by_path_and_type()
    {
        var p = new ArtResourceProvider(null, ArtFixture.Library);
        Assert.True(p.TryLoad(ArtCatalog.HangarSkin(7), typeof(Texture2D), out var t));
        Assert.Equal(256, ((Texture2D)t!).Width);
        Assert.True(p.TryLoad(ArtPaths.Panel, typeof(Sprite), out var s));
        var sprite = (Sprite)s!;
        // The border comes from the catalogue entry, so a sprite must carry the nine-slice margins
        // its image was declared with.
        Assert.Equal(ArtCatalog.Get(ArtPaths.Panel).Border, sprite.Border);
        Assert.True(p.TryLoad("Assets/Sounds/SyntheticAircraft .mp3", typeof(AudioClip), out var c));
        var clip = (AudioClip)c!;
        Assert.True(clip.Length > 0.3f);
        Assert.Equal(1, clip.Channels);
        // the same object on a second load; unknown paths and types are declined
        Assert.True(p.TryLoad(ArtCatalog.HangarSkin(7), typeof(Texture2D), out var again));
        // Identity matters here, not equal content: the provider must keep the object it made for
        // a path.
        Assert.Same(t, again);
        Assert.False(p.TryLoad("UIForm/Nothing/Here", typeof(Texture2D), out _));
        Assert.False(p.TryLoad(ArtCatalog.HangarSkin(7), typeof(Node), out _));
        Assert.False(p.TryLoad("Assets/Sounds/NoSuch.mp3", typeof(AudioClip), out _));
    }

    [Fact]
    public void A_texture_handed_out_can_be_edited_without_changing_the_shared_pixels()
    {
        var a = new ArtResourceProvider(null, ArtFixture.Library).LoadTexture(ArtPaths.Coin)!;
        // The range makes a new array. Without that copy, an edit leaking into the library would
        // change both sides of the comparison and go unnoticed.
        var before = ArtFixture.Library.Pixels(ArtCatalog.Get(ArtPaths.Coin))[0..];
        a.SetPixel(64, 64, new Color(0, 0, 0, 0));
        Assert.Equal(before, ArtFixture.Library.Pixels(ArtCatalog.Get(ArtPaths.Coin)));
    }

    [Fact]
    public void A_file_in_the_content_folder_replaces_the_generated_image_and_sound()
    {
        var content = ArtFixture.TempDir("override");
        WritePng(Path.Combine(content, "Art", "UIForm", "Common", "Coin.png"), 4, 6, SKColors.Red);
        WritePng(Path.Combine(content, "Art", "UIForm", "Common", "Panel.png"), 384, 384, SKColors.Blue);
        // Two naming schemes are covered: this one appends .wav to the full name, extension
        // included, while the .ogg below takes the place of .mp3.
        var wav = Path.Combine(content, "Art", "Assets", "Sounds", "BtnSound.mp3.wav");
        Directory.CreateDirectory(Path.GetDirectoryName(wav)!);
        WavWriter.Write(wav, new float[100], 22050);
        var ogg = Path.Combine(content, "Art", "Assets", "Sounds", "BulletSound.ogg");
        // Three bytes are no playable sound, but the test only looks at the clip's FilePath, so
        // the content does not matter.
        File.WriteAllBytes(ogg, new byte[] { 1, 2, 3 });

        using var host = new HeadlessHost(new WorldOptions { ContentDir = content });
        // Install takes the content folder from the world's options, so the host must be created
        // with ContentDir first.
        ArtResourceProvider.Install(host.World, ArtFixture.Library);
        var coin = Resources.Load<Texture2D>(ArtPaths.Coin)!;
        Assert.Equal((4, 6), (coin.Width, coin.Height));
        Assert.Equal(new Color(1, 0, 0, 1), coin.GetPixel(2, 3));
        // a bigger replacement of a nine-slice keeps its border in proportion
        var panel = Resources.Load<Sprite>(ArtPaths.Panel)!;
        // The 384-pixel file must double the border, since nine-slice margins are measured in
        // pixels and have to grow with the picture.
        Assert.Equal(ArtCatalog.Get(ArtPaths.Panel).Border.Left * 2, panel.Border.Left);
        Assert.Equal(wav, Resources.Load<AudioClip>("Assets/Sounds/BtnSound.mp3")!.FilePath);
        Assert.Equal(ogg, Resources.Load<AudioClip>("Assets/Sounds/BulletSound.mp3")!.FilePath);
        // everything else is still generated
        Assert.Equal(256, Resources.Load<Texture2D>(ArtCatalog.BattleSkin(3))!.Width);
        // No file path means the clip was neither replaced nor streamed; the shared library has no
        // disk cache to stream from.
        Assert.Null(Resources.Load<AudioClip>("Assets/Sounds/WinGame.mp3")!.FilePath);
    }

    [Fact]
    public void A_broken_replacement_is_reported_and_the_generated_image_is_used()
    {
        var content = ArtFixture.TempDir("broken");
        var file = Path.Combine(content, "Art", "UIForm", "Common", "StarOn.png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "this is not a png");
        var log = new MemoryLogSink();
        using var host = new HeadlessHost(new WorldOptions { ContentDir = content });
        // The sink is attached before the load, or the message about the unreadable file would be
        // missed.
        host.World.AddLogSink(log);
        ArtResourceProvider.Install(host.World, ArtFixture.Library);
        var star = Resources.Load<Texture2D>(ArtPaths.StarOn)!;
        Assert.Equal(128, star.Width);
        Assert.True(log.Contains("StarOn.png"), string.Join("\n", log.Lines));
    }

    [Theory]
    [InlineData("../../../etc/passwd")]
    [InlineData("UIForm/../../outside")]
    public void A_path_leaving_the_content_folder_is_not_read(string path)
    {
        var content = ArtFixture.TempDir("escape");
        // Works out where the path would land if it were followed. The first case climbs from Art
        // to the folder above this run's folder and ends in etc/passwd.png there; the second ends
        // in outside.png, next to Art.
        var outside = Path.GetFullPath(Path.Combine(content, "Art", path) + ".png");
        // A real picture is planted only below the temp folder, so the test never writes
        // elsewhere. With it in place, a refusal cannot be put down to a missing file.
        var planted = outside.StartsWith(Path.GetTempPath(), StringComparison.Ordinal);
        if (planted) WritePng(outside, 4, 4, SKColors.Red);
        try
        {
            var p = new ArtResourceProvider(content, ArtFixture.Library);
            Assert.False(p.TryLoad(path, typeof(Texture2D), out _));
        }
        finally
        {
            // The first case plants its file outside the run's folder, which the clean-up at
            // process exit does not reach, so it is removed here even when the assertion fails.
            if (planted) File.Delete(outside);
        }
    }

    [Fact]
    public void The_disk_cache_is_written_once_read_back_identically_and_survives_damage()
    {
        var dir = ArtFixture.TempDir("cache");
        var entries = new[] { ArtCatalog.Get(ArtCatalog.HangarSkin(20)), ArtCatalog.Get(ArtPaths.ButtonGold), ArtCatalog.Get(ArtCatalog.CloudFrame(12)) };
        var first = new ArtLibrary(dir);
        var drawn = entries.Select(first.Pixels).ToArray();
        Assert.Equal(3, first.Generated);
        // One file per image: three entries drawn, three files.
        Assert.Equal(3, Directory.GetFiles(dir).Length);

        var second = new ArtLibrary(dir);
        for (int i = 0; i < entries.Length; i++) Assert.Equal(drawn[i], second.Pixels(entries[i]));
        // Nothing drawn and three read proves that the equal pixels came from the files and not
        // from a repeated drawing.
        Assert.Equal((0, 3), (second.Generated, second.ReadFromCache));

        // Cuts each file to its first 40 bytes, as an interrupted write might leave it. The third
        // library must notice and draw all three again.
        foreach (var f in Directory.GetFiles(dir)) File.WriteAllBytes(f, File.ReadAllBytes(f)[..40]);
        var third = new ArtLibrary(dir);
        for (int i = 0; i < entries.Length; i++) Assert.Equal(drawn[i], third.Pixels(entries[i]));
        Assert.Equal(3, third.Generated);
    }

    [Fact]
    public void Loading_from_many_threads_draws_each_image_once()
    {
        var lib = ArtLibrary.MemoryOnly();
        var e = ArtCatalog.Get(ArtCatalog.BattleSkin(33));
        var results = new byte[16][];
        Parallel.For(0, 16, i => results[i] = lib.Pixels(e));
        // All sixteen callers must get the very same array. Equal pixels would not be enough, as
        // two threads could each have drawn a copy.
        Assert.All(results, r => Assert.Same(results[0], r));
        Assert.Equal(1, lib.Generated);
    }

    [Fact]
    public void A_texture_borrows_the_librarys_pixels_until_drawn_holds_none_after_and_copies_them_only_to_edit()
    {
        var lib = ArtLibrary.MemoryOnly();
        var t = new ArtResourceProvider(null, lib).LoadTexture(ArtPaths.Coin)!;
        Assert.False(t.HoldsPixels); // loading a texture makes nothing yet
        var shared = lib.Pixels(ArtCatalog.Get(ArtPaths.Coin));
        // Comparing spans with == checks that they start at the same memory and have the same
        // length, not that their bytes match, so this proves sharing.
        Assert.True(t.ReadPixels() == shared.AsSpan()); // reading shares the library's pixels, no copy
        t.ReleasePixels(); // what the renderer does once the pixels are on the GPU
        Assert.False(t.HoldsPixels);
        Assert.Equal(shared[..64], t.ReadPixels()[..64].ToArray()); // and asked again, they come back

        t.SetPixel(0, 0, new Color(1, 0, 0, 1));
        // By the same identity check, the texture must now point at memory of its own.
        Assert.False(t.ReadPixels() == shared.AsSpan()); // the edit went to a private copy
        t.ReleasePixels();
        // The edit exists nowhere else, so ReleasePixels must keep it; unedited pixels can be
        // fetched from the library again.
        Assert.Equal(new Color(1, 0, 0, 1), t.GetPixel(0, 0)); // which an upload never drops
    }

    [Fact]
    public void A_library_with_a_disk_cache_lets_unused_images_go_and_reads_images_and_sounds_back_from_their_files()
    {
        var dir = ArtFixture.TempDir("weak");
        var entry = ArtCatalog.Get(ArtCatalog.HangarSkin(7));
        var lib = new ArtLibrary(dir);
        // The helper returns a clone, leaving the library's own array without a strong reference
        // from this test, so the collection below is able to free it.
        var first = CopyOf(lib, entry);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(lib.IsHeld(entry)); // nobody held the array: the memory went back
        Assert.Equal(first, lib.Pixels(entry)); // read back from the cache file, not drawn again
        // One drawing for the first request and one file read for the second.
        Assert.Equal((1, 1), (lib.Generated, lib.ReadFromCache));

        var tune = ArtCatalog.Get(ArtCatalog.Sound("BtnSound.mp3"));
        var made = lib.Sound(tune);
        // A new library on the same folder has no sound in memory, so rate, loop flag, name and
        // samples must all survive the trip through the file.
        var again = new ArtLibrary(dir).Sound(tune);
        Assert.Equal((made.SampleRate, made.Loop, made.Name), (again.SampleRate, again.Loop, again.Name));
        Assert.Equal(made.Samples, again.Samples);

        // a damaged sound file is synthesised again
        foreach (var f in Directory.GetFiles(dir, "*.zsnd")) File.WriteAllBytes(f, File.ReadAllBytes(f)[..30]);
        Assert.Equal(made.Samples, new ArtLibrary(dir).Sound(tune).Samples);
    }

    [Fact]
    public void A_tune_streams_from_a_cached_wav_file_that_is_written_again_when_damaged()
    {
        var dir = ArtFixture.TempDir("music");
        var tune = ArtCatalog.Get(ArtCatalog.Sound("MainFormBGM.mp3"));
        var lib = new ArtLibrary(dir);
        var made = lib.Sound(tune);
        var wav = lib.MusicFile(tune)!;
        // Encodes the samples independently as 16-bit mono, giving the exact bytes the cached file
        // must hold.
        var whole = Zephrin.Engine.WavEncoder.Encode16(made.Samples, made.SampleRate, 1);
        Assert.Equal(whole, File.ReadAllBytes(wav));

        // the game gets the tune as that file (the device streams it) and an effect as samples
        var provider = new ArtResourceProvider(null, new ArtLibrary(dir));
        var clip = provider.LoadClip(tune.Path)!;
        // A streamed clip carries the file path and no samples, so a long tune does not occupy
        // memory.
        Assert.Equal((wav, 0), (clip.FilePath, clip.Samples.Length));
        Assert.NotEmpty(provider.LoadClip(ArtCatalog.Sound("BtnSound.mp3"))!.Samples);

        // a cut-off file, or one that is not a WAV, is written again whole
        foreach (var damaged in new[] { whole[..1000], new byte[whole.Length] })
        {
            // The second damaged version is all zeros at the full length, so checking the file
            // size alone would not catch it.
            File.WriteAllBytes(wav, damaged);
            // Each round uses a new library, because one that had already accepted the file might
            // not look at it again.
            Assert.Equal(wav, new ArtLibrary(dir).MusicFile(tune));
            Assert.Equal(whole, File.ReadAllBytes(wav));
        }

        // without a disk cache the tune is held as samples
        Assert.Null(ArtFixture.Library.MusicFile(tune));
        Assert.NotEmpty(new ArtResourceProvider(null, ArtFixture.Library).LoadClip(tune.Path)!.Samples);
    }

    [Fact]
    public void Preparing_an_effect_writes_its_cache_file_without_reading_it_and_rewrites_a_damaged_one()
    {
        var dir = ArtFixture.TempDir("prepare");
        var effect = ArtCatalog.Get(ArtCatalog.Sound("BtnSound.mp3"));
        // The expected samples come from the memory-only library, so they cannot have been
        // influenced by the cache folder under test.
        var expected = ArtFixture.Library.Sound(effect).Samples;
        new ArtLibrary(dir).PrepareSound(effect);
        var file = Assert.Single(Directory.GetFiles(dir, "*.zsnd"));

        File.WriteAllBytes(file, new byte[30]); // damaged: not a sound file at all
        var lib = new ArtLibrary(dir);
        lib.PrepareSound(effect);
        // The counter stays at 0 even though a damaged file had to be detected; it rises to 1 only
        // when the sound is requested below.
        Assert.Equal(0, lib.ReadFromCache); // only made sure of, not read
        Assert.Equal(expected, lib.Sound(effect).Samples);
        Assert.Equal(1, lib.ReadFromCache); // played from the file the preparation wrote
    }

    // in a method of its own, so no local of the test keeps the library's array alive
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static byte[] CopyOf(ArtLibrary lib, ArtEntry e) => (byte[])lib.Pixels(e).Clone();
}
