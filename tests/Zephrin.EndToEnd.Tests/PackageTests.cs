using System.Formats.Tar;
using System.IO.Compression;

namespace Zephrin.EndToEnd.Tests;

/// <summary>A test of the built Linux package: skipped, with the reason, unless ZEPHRIN_PACKAGE
/// names a linux-x64 .tar.gz made by tools/Zephrin.Package (.ci/run builds one and sets it).</summary>
public sealed class PackageFactAttribute : FactAttribute
{
    public PackageFactAttribute(bool windowed = false)
    {
        if (PackageTests.UnavailableReason is { } why) Skip = why;
        else if (windowed && !GameProcess.HasXvfb) Skip = "Xvfb is not installed (xvfb-run not found), so the packaged game's window is not tried; .ci/run installs it";
    }
}

/// <summary>
/// The Linux package as a player gets it: unpacked into a clean folder, run headless and in a
/// window with fresh data folders, installed into a private home and removed again. The game
/// never writes next to its executable.
/// </summary>
public class PackageTests
{
    public static string? Archive => Environment.GetEnvironmentVariable("ZEPHRIN_PACKAGE");

    public static string? UnavailableReason =>
        string.IsNullOrEmpty(Archive) ? "ZEPHRIN_PACKAGE is not set: build the package with `dotnet run --project tools/Zephrin.Package -c Release -- --rid linux-x64` and point ZEPHRIN_PACKAGE at the .tar.gz (.ci/run does)"
        : !File.Exists(Archive) ? $"ZEPHRIN_PACKAGE names {Archive}, which does not exist"
        : !OperatingSystem.IsLinux() ? "the Linux package runs on Linux only"
        : null;

    /// <summary>Unpacks the archive into a new folder; returns it and the game's folder inside.</summary>
    static (string Root, string Game) Unpack()
    {
        var root = GameProcess.TempDir();
        using (var fs = File.OpenRead(Archive!))
        using (var gz = new GZipStream(fs, CompressionMode.Decompress))
            TarFile.ExtractToDirectory(gz, root, overwriteFiles: false);
        var dirs = Directory.GetDirectories(root);
        Assert.True(dirs.Length == 1, $"the archive holds one top folder, not {dirs.Length}");
        Assert.StartsWith("zephrin-" + Zephrin.Desktop.Versioning.Current + "-linux-", Path.GetFileName(dirs[0]));
        return (root, dirs[0]);
    }

    /// <summary>Every file under a folder with its size and time, to see that nothing was written there.</summary>
    static SortedDictionary<string, (long, DateTime)> Snapshot(string dir) =>
        new(Directory.EnumerateFileSystemEntries(dir, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(dir, f), f => File.Exists(f) ? (new FileInfo(f).Length, File.GetLastWriteTimeUtc(f)) : (-1L, default)), StringComparer.Ordinal);

    /// <summary>A private home, so that the cache and data folders of a run are fresh and the player's are untouched.</summary>
    static Dictionary<string, string> PrivateHome(string home) => new()
    {
        ["HOME"] = home,
        ["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share"),
        ["XDG_CACHE_HOME"] = Path.Combine(home, ".cache"),
        ["XDG_CONFIG_HOME"] = Path.Combine(home, ".config"),
    };

    static void AssertUnchanged(SortedDictionary<string, (long, DateTime)> before, string game)
    {
        var after = Snapshot(game);
        var added = after.Keys.Except(before.Keys).ToList();
        var changed = before.Keys.Where(k => after.TryGetValue(k, out var v) && v != before[k]).ToList();
        Assert.True(added.Count == 0 && changed.Count == 0,
            $"the packaged game wrote next to its executable: added [{string.Join(", ", added)}], changed [{string.Join(", ", changed)}]");
    }

    [PackageFact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void The_package_holds_the_game_its_menu_entry_and_icons_and_runs_headless_with_a_fresh_data_folder()
    {
        var (root, game) = Unpack();
        try
        {
            var exe = Path.Combine(game, "Zephrin");
            Assert.True(File.GetUnixFileMode(exe).HasFlag(UnixFileMode.UserExecute), "Zephrin is executable");
            Assert.True(File.GetUnixFileMode(Path.Combine(game, "install.sh")).HasFlag(UnixFileMode.UserExecute), "install.sh is executable");
            Assert.True(Directory.Exists(Path.Combine(game, "content", "AssetBundles")), "the content folder sits beside the executable");
            var desktop = File.ReadAllText(Path.Combine(game, "zephrin.desktop"));
            foreach (var line in new[] { "[Desktop Entry]", "Type=Application", "Name=Zephrin", "Icon=zephrin", "Categories=Game;" })
                Assert.Contains(line, desktop);
            foreach (var size in Zephrin.Art.AppIcon.FreedesktopSizes)
            {
                var png = Png.Load(Path.Combine(game, "icons", "hicolor", $"{size}x{size}", "apps", "zephrin.png"));
                Assert.Equal((size, size), (png.Width, png.Height));
                Assert.Equal(0, png[0, 0].A);                    // a round icon: the corners are clear
                Assert.Equal(255, png[size / 2, size / 2].A);
            }

            var before = Snapshot(game);
            var home = Path.Combine(root, "home");
            var env = PrivateHome(home);
            var version = GameProcess.Run(new[] { "--version" }, executable: exe, environment: env);
            Assert.True(version.ExitCode == 0, version.All);
            Assert.Equal(Zephrin.Desktop.Versioning.Current, version.StdOut.Trim());

            var data = Path.Combine(root, "data");
            var r = GameProcess.Run(new[] { "--headless", "--frames", "120", "--data-dir", data }, executable: exe, environment: env);
            Assert.True(r.ExitCode == 0, r.All);
            Assert.NotEmpty(Directory.GetFiles(Path.Combine(data, "logs")));
            // without --data-dir the saves go to the per-user folder
            r = GameProcess.Run(new[] { "--headless", "--frames", "30" }, executable: exe, environment: env);
            Assert.True(r.ExitCode == 0, r.All);
            Assert.True(Directory.Exists(Path.Combine(home, ".local", "share", "zephrin", "logs")), "the default data folder is $XDG_DATA_HOME/zephrin");
            AssertUnchanged(before, game);
        }
        finally { Directory.Delete(root, true); }
    }

    [PackageFact(windowed: true)]
    public void The_packaged_game_opens_its_window_and_draws_a_frame()
    {
        var (root, game) = Unpack();
        try
        {
            var before = Snapshot(game);
            var shot = Path.Combine(root, "shot.png");
            var r = GameProcess.Run(new[] { "--frames", "120", "--window", "540x1170", "--data-dir", Path.Combine(root, "data"), "--screenshot", shot },
                windowed: true, executable: Path.Combine(game, "Zephrin"), environment: PrivateHome(Path.Combine(root, "home")));
            Assert.True(r.ExitCode == 0, r.All);
            var png = Png.Load(shot);
            // not blank: many colours, none of them covering nearly the whole frame
            var counts = new Dictionary<(byte, byte, byte), int>();
            for (var y = 0; y < png.Height; y += 4)
                for (var x = 0; x < png.Width; x += 4)
                {
                    var p = png[x, y];
                    counts[(p.R, p.G, p.B)] = counts.GetValueOrDefault((p.R, p.G, p.B)) + 1;
                }
            var total = counts.Values.Sum();
            Assert.True(counts.Count >= 16, $"the frame has only {counts.Count} colours");
            Assert.True(counts.Values.Max() < total * 0.9, $"one colour covers {100.0 * counts.Values.Max() / total:0}% of the frame");
            AssertUnchanged(before, game);
        }
        finally { Directory.Delete(root, true); }
    }

    [PackageFact]
    public void Install_puts_the_game_the_menu_entry_and_icons_under_the_users_home_and_uninstall_removes_them_but_keeps_the_saves()
    {
        var (root, game) = Unpack();
        try
        {
            // a home whose path needs quoting and escaping in the menu entry
            var home = Path.Combine(root, "a \"home\" $HOME 100% \\ `x`");
            // empty PREFIX and XDG_DATA_HOME count as unset: the scripts' defaults under HOME
            var env = new Dictionary<string, string> { ["HOME"] = home, ["PREFIX"] = "", ["XDG_DATA_HOME"] = "" };
            var install = Sh(Path.Combine(game, "install.sh"), env);
            Assert.True(install.ExitCode == 0, install.All);

            var app = Path.Combine(home, ".local", "lib", "zephrin");
            var share = Path.Combine(home, ".local", "share");
            var entry = File.ReadAllText(Path.Combine(share, "applications", "zephrin.desktop"));
            var exec = entry.Split('\n').Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..];
            Assert.Equal(new[] { app + "/Zephrin" }, DesktopExecArguments(exec));
            foreach (var size in Zephrin.Art.AppIcon.FreedesktopSizes)
                Assert.True(File.Exists(Path.Combine(share, "icons", "hicolor", $"{size}x{size}", "apps", "zephrin.png")), $"the {size} px icon is installed");
            var command = Path.Combine(home, ".local", "bin", "zephrin");
            var r = GameProcess.Run(new[] { "--version" }, executable: command, environment: env);
            Assert.True(r.ExitCode == 0, r.All);
            Assert.Equal(Zephrin.Desktop.Versioning.Current, r.StdOut.Trim());

            // installing again replaces the game (an update) and keeps a save made meanwhile
            var save = Path.Combine(share, "zephrin", "player.json");
            Directory.CreateDirectory(Path.GetDirectoryName(save)!);
            File.WriteAllText(save, "{}");
            install = Sh(Path.Combine(game, "install.sh"), env);
            Assert.True(install.ExitCode == 0, install.All);
            Assert.False(Directory.EnumerateDirectories(Path.Combine(home, ".local", "lib")).Any(d => d != app), "no staging folder is left behind");

            var uninstall = Sh(Path.Combine(app, "uninstall.sh"), env);
            Assert.True(uninstall.ExitCode == 0, uninstall.All);
            Assert.False(Directory.Exists(app));
            Assert.False(File.Exists(command) || new FileInfo(command).LinkTarget != null);
            Assert.False(File.Exists(Path.Combine(share, "applications", "zephrin.desktop")));
            Assert.Empty(Directory.EnumerateFiles(Path.Combine(share, "icons"), "zephrin.png", SearchOption.AllDirectories));
            Assert.True(File.Exists(save), "uninstalling keeps the saves");
        }
        finally { Directory.Delete(root, true); }
    }

    /// <summary>The arguments a desktop reads from an Exec value: the string's escapes first
    /// (\\ is one backslash), then double-quoted arguments with \", \`, \$ and \\ escaped, and %% for %.</summary>
    static List<string> DesktopExecArguments(string value)
    {
        var unescaped = value.Replace(@"\\", @"\");
        var args = new List<string>();
        var current = new System.Text.StringBuilder();
        bool quoted = false, any = false;
        for (var i = 0; i < unescaped.Length; i++)
        {
            var c = unescaped[i];
            if (quoted && c == '\\' && i + 1 < unescaped.Length && unescaped[i + 1] is '"' or '`' or '$' or '\\') { current.Append(unescaped[++i]); continue; }
            if (c == '"') { quoted = !quoted; any = true; continue; }
            if (c == '%')
            {
                // %% is a percent sign; any other % starts a field code the desktop replaces
                Assert.True(i + 1 < unescaped.Length && unescaped[i + 1] == '%', $"a lone % (a field code) in Exec={value}");
                current.Append('%');
                i++;
                continue;
            }
            if (c == ' ' && !quoted) { if (any || current.Length > 0) args.Add(current.ToString()); current.Clear(); any = false; continue; }
            current.Append(c);
        }
        Assert.False(quoted, $"an unclosed quote in Exec={value}");
        if (any || current.Length > 0) args.Add(current.ToString());
        return args;
    }

    static GameProcess.Result Sh(string script, Dictionary<string, string> env) =>
        GameProcess.Run(new[] { script }, executable: "/bin/sh", environment: env);
}
