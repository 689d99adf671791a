/*
 * Publishes the desktop project once per target with the dotnet command and packs each result into
 * an archive. Main checks the arguments, reads the version from the project, draws the icons once
 * for all targets, then publishes, packs and reports one target after another. The three Pack
 * methods share PublishedFiles for the file list and IsExecutable for the permissions; Linux
 * writes a tar, while Windows and macOS go through WriteZip. Intermediate files go to
 * artifacts/package-work, and the pack steps rely on the publish folder holding nothing but the
 * current build. PackageException carries the failures meant for the user.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Security;
using Zephrin.Art;

namespace Zephrin.Package;

/// <summary>
/// Builds the player packages: a self-contained single-file Zephrin for each target with its
/// content folder beside it, laid out the way each desktop expects.
///
///   dotnet run --project tools/Zephrin.Package -c Release -- [--rid RID]... [--out DIR] [--no-ready-to-run]
///
/// Targets (all five by default): linux-x64 and linux-arm64 (.tar.gz with install.sh), win-x64
/// (.zip, the icon in Zephrin.exe), osx-x64 and osx-arm64 (.zip holding an unsigned Zephrin.app).
/// The packages land in artifacts/packages (or --out); each is named zephrin-VERSION-RID.
/// </summary>
public static class Program
{
    /// <summary>
    /// This order is the build order when no --rid is given. Main picks the packer by prefix, so a
    /// new entry must begin with "linux" or "win" unless it is meant for PackMac.
    /// </summary>
    public static readonly string[] AllTargets = { "linux-x64", "linux-arm64", "win-x64", "osx-x64", "osx-arm64" };

    /// <summary>
    /// Returns 0 on success or after the help text, 1 when a build or pack step throws
    /// PackageException, and 2 for bad arguments.
    /// </summary>
    public static int Main(string[] args)
    {
        var targets = new List<string>();
        string? outDir = null;
        var readyToRun = true;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard makes sure a value follows, and ++i consumes it. A trailing "--rid"
                // with nothing after it fails the guard and ends up as an unknown argument with
                // status 2.
                case "--rid" when i + 1 < args.Length:
                    targets.Add(args[++i]);
                    break;
                case "--out" when i + 1 < args.Length:
                    outDir = args[++i];
                    break;
                case "--no-ready-to-run":
                    readyToRun = false;
                    break;
                case "-h" or "--help":
                    Console.WriteLine("usage: zephrin-package [--rid RID]... [--out DIR] [--no-ready-to-run]");
                    Console.WriteLine("targets: " + string.Join(", ", AllTargets) + " (all of them when no --rid is given)");
                    return 0;
                default:
                    Console.Error.WriteLine($"zephrin-package: unknown argument '{args[i]}' (see --help)");
                    return 2;
            }
        }
        if (targets.Count == 0) targets.AddRange(AllTargets);
        // Every name is checked before the first build, so a typo in the last --rid doesn't
        // surface after minutes of publishing.
        foreach (var t in targets)
            if (!AllTargets.Contains(t)) { Console.Error.WriteLine($"zephrin-package: unknown target '{t}'; one of {string.Join(", ", AllTargets)}"); return 2; }

        var root = FindRepositoryRoot();
        var project = Path.Combine(root, "src", "Zephrin.Desktop", "Zephrin.Desktop.csproj");
        // A relative --out is taken from the current folder, the default from the repository root.
        outDir = Path.GetFullPath(outDir ?? Path.Combine(root, "artifacts", "packages"));
        var work = Path.Combine(root, "artifacts", "package-work");
        try
        {
            var version = Dotnet(root, "msbuild", project, "-getProperty:Version", "-nologo").Trim();
            // The version becomes part of file and folder names, so only ASCII letters, digits,
            // dots and hyphens pass: "1.2.0-beta" is accepted, while "1.2.0+abc" or an empty value
            // stops the run.
            if (version.Length == 0 || version.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '.' or '-')))
                throw new PackageException($"the build's Version property reads '{version}'");
            Console.WriteLine($"Zephrin {version}: {string.Join(", ", targets)}");

            Directory.CreateDirectory(outDir);
            var icons = Path.Combine(work, "icons");
            WriteIcons(icons);

            foreach (var rid in targets)
            {
                var watch = Stopwatch.StartNew();
                var publish = Path.Combine(work, "publish", rid);
                // Publishing doesn't clear its output folder, and PublishedFiles packs whatever
                // lies there, so leftovers of an earlier run would end up in the package.
                if (Directory.Exists(publish)) Directory.Delete(publish, true);
                // The -o folder holds only what gets packed, while --artifacts-path sends
                // intermediate output to a folder of its own under the work folder, away from the
                // repository's normal builds.
                var publishArgs = new List<string>
                {
                    "publish", project, "-c", "Release", "-r", rid, "--self-contained", "-nologo",
                    "--artifacts-path", Path.Combine(work, "build"),
                    "-o", publish,
                    "-p:PublishSingleFile=true",
                    "-p:DebugType=none",
                    "-p:GenerateDocumentationFile=false",
                    "-p:NuGetAudit=false", // the packages are restored for each target; the vulnerability check runs with the tests
                    $"-p:PublishReadyToRun={(readyToRun ? "true" : "false")}",
                };
                if (rid.StartsWith("win", StringComparison.Ordinal))
                {
                    // PackWindows later opens the finished executable to check that this icon and
                    // the windowed setting below really took effect.
                    publishArgs.Add($"-p:ApplicationIcon={Path.Combine(icons, "zephrin.ico")}");
                    publishArgs.Add("-p:ZephrinWindowsGui=true"); // no console window beside the game
                }
                Dotnet(root, publishArgs.ToArray());
                // Marks the end of publishing; the packing time printed below is the total minus
                // this value.
                var built = watch.Elapsed;

                // Anything that is neither "linux" nor "win" falls through to PackMac, which is
                // right only because the targets were checked against AllTargets.
                var package = rid.StartsWith("linux", StringComparison.Ordinal) ? PackLinux(publish, icons, outDir, version, rid)
                    : rid.StartsWith("win", StringComparison.Ordinal) ? PackWindows(publish, outDir, version, rid)
                    : PackMac(publish, icons, outDir, version, rid);
                Console.WriteLine($"  {Path.GetFileName(package)}  {new FileInfo(package).Length / 1048576.0:0.0} MB  (built in {built.TotalSeconds:0} s, packed in {(watch.Elapsed - built).TotalSeconds:0} s)");
            }
            return 0;
        }
        catch (PackageException e)
        {
            Console.Error.WriteLine("zephrin-package: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Looks for the folder holding Zephrin.slnx, first upwards from the tool's own location and
    /// then from the current folder, so the tool works from any folder while its binaries lie
    /// inside the repository.
    /// </summary>
    static string FindRepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Zephrin.slnx"))) return dir.FullName;
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Zephrin.slnx"))) return dir.FullName;
        throw new PackageException("Zephrin.slnx was not found above the tool or the current folder");
    }

    /// <summary>Runs the dotnet command and returns what it printed; throws when it fails.</summary>
    static string Dotnet(string workingDir, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = workingDir, RedirectStandardOutput = true, UseShellExecute = false };
        // ArgumentList passes each argument on whole, so paths with spaces need no quoting here.
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        psi.Environment["DOTNET_NOLOGO"] = "1";
        using var p = Process.Start(psi) ?? throw new PackageException("could not start dotnet");
        // Reading to the end comes before WaitForExit: with the order reversed, a child that fills
        // the output pipe would wait for a reader while this process waits for it to exit.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            // The captured output is shown only on failure. Error output isn't redirected and
            // reaches the console directly.
            Console.Error.WriteLine(output);
            throw new PackageException($"dotnet {string.Join(' ', args.Take(2))} failed (exit status {p.ExitCode})");
        }
        return output;
    }

    /// <summary>
    /// Lays the PNGs out as hicolor/SIZExSIZE/apps, the same relative paths PackLinux reads back
    /// and puts under icons/ in the archive. The .ico goes into the Windows build, the .icns into
    /// the macOS bundle.
    /// </summary>
    static void WriteIcons(string dir)
    {
        Directory.CreateDirectory(dir);
        foreach (var size in AppIcon.FreedesktopSizes)
        {
            var d = Path.Combine(dir, "hicolor", $"{size}x{size}", "apps");
            Directory.CreateDirectory(d);
            File.WriteAllBytes(Path.Combine(d, "zephrin.png"), AppIcon.Png(size));
        }
        File.WriteAllBytes(Path.Combine(dir, "zephrin.ico"), AppIcon.Ico());
        File.WriteAllBytes(Path.Combine(dir, "zephrin.icns"), AppIcon.Icns());
    }

    /// <summary>The files of a published game (the executable, its native libraries, the content).</summary>
    static IEnumerable<(string Source, string Relative)> PublishedFiles(string publish) =>
        Directory.EnumerateFiles(publish, "*", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith(".pdb", StringComparison.OrdinalIgnoreCase)) // native libraries' debug symbols (SkiaSharp's is 80 MB)
            .OrderBy(f => f, StringComparer.Ordinal)
            .Select(f => (f, Path.GetRelativePath(publish, f).Replace('\\', '/')));

    /// <summary>
    /// Takes paths with forward slashes and compares case exactly. The bare names match only at the
    /// top of the Linux package; the "/MacOS/Zephrin" ending covers the macOS bundle, where the
    /// executable lies deeper.
    /// </summary>
    static bool IsExecutable(string relative) =>
        relative is "Zephrin" or "install.sh" or "uninstall.sh" || relative.EndsWith(".so", StringComparison.Ordinal) || relative.EndsWith(".dylib", StringComparison.Ordinal)
        || relative.EndsWith("/MacOS/Zephrin", StringComparison.Ordinal);

    static string PackLinux(string publish, string icons, string outDir, string version, string rid)
    {
        var top = $"zephrin-{version}-{rid}";
        var file = Path.Combine(outDir, top + ".tar.gz");
        // The desktop entry and the scripts come from a "linux" folder beside this tool's
        // binaries, not from the publish output.
        var linux = Path.Combine(AppContext.BaseDirectory, "linux");
        var entries = PublishedFiles(publish).ToList();
        entries.Add((Path.Combine(linux, "zephrin.desktop"), "zephrin.desktop"));
        entries.Add((Path.Combine(linux, "install.sh"), "install.sh"));
        entries.Add((Path.Combine(linux, "uninstall.sh"), "uninstall.sh"));
        foreach (var size in AppIcon.FreedesktopSizes)
            entries.Add((Path.Combine(icons, "hicolor", $"{size}x{size}", "apps", "zephrin.png"), $"icons/hicolor/{size}x{size}/apps/zephrin.png"));
        // Written beside the publish folder, not in it, so PublishedFiles never picks it up as
        // part of the game. The target in its name keeps the packages' readmes apart.
        var readme = Path.Combine(Path.GetDirectoryName(publish)!, $"README-{rid}.txt");
        File.WriteAllText(readme, ReadmeText(version, linux: true));
        entries.Add((readme, "README.txt"));

        // Disposal runs in reverse on return: the tar writes its end, the gzip stream flushes,
        // then the file closes. Main can therefore read the final size as soon as this method
        // returns.
        using var fs = File.Create(file);
        using var gz = new GZipStream(fs, CompressionLevel.SmallestSize);
        using var tar = new TarWriter(gz, TarEntryFormat.Pax);
        // each folder once, before its files, so every archive tool recreates it with a sound mode
        var dirs = new HashSet<string>(StringComparer.Ordinal) { top + "/" };
        tar.WriteEntry(new PaxTarEntry(TarEntryType.Directory, top + "/") { Mode = Mode755 });
        foreach (var (src, rel) in entries)
        {
            var parts = rel.Split('/');
            // Stops before the last part, which is the file name. For "content/a/b.png" it yields
            // TOP/content/ and TOP/content/a/, and dirs.Add returns false for folders already
            // written.
            for (var i = 1; i < parts.Length; i++)
            {
                var d = top + "/" + string.Join('/', parts.Take(i)) + "/";
                if (dirs.Add(d)) tar.WriteEntry(new PaxTarEntry(TarEntryType.Directory, d) { Mode = Mode755 });
            }
            using var data = File.OpenRead(src);
            tar.WriteEntry(new PaxTarEntry(TarEntryType.RegularFile, top + "/" + rel)
            {
                Mode = IsExecutable(rel) ? Mode755 : Mode644,
                ModificationTime = File.GetLastWriteTimeUtc(src),
                DataStream = data,
            });
        }
        return file;
    }

    /// <summary>
    /// Octal 644, the owner writes and everyone reads; the next constant adds the execute bits to
    /// make 755.
    /// </summary>
    const UnixFileMode Mode644 = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
    const UnixFileMode Mode755 = Mode644 | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;

    /// <summary>
    /// Inspects the executable before zipping, since a build that ignored the icon or the windowed
    /// property would otherwise still give a package that looks fine. The readme gets Windows line
    /// ends.
    /// </summary>
    static string PackWindows(string publish, string outDir, string version, string rid)
    {
        var exe = Path.Combine(publish, "Zephrin.exe");
        if (!File.Exists(exe)) throw new PackageException($"the {rid} build has no Zephrin.exe");
        if (!PeIcon.HasIcon(exe, out var why)) throw new PackageException($"the {rid} Zephrin.exe carries no icon: {why}");
        if (!PeIcon.IsWindowed(exe)) throw new PackageException($"the {rid} Zephrin.exe is a console program (it would open a console window beside the game)");
        var top = $"zephrin-{version}-{rid}";
        var readme = Path.Combine(Path.GetDirectoryName(publish)!, $"README-{rid}.txt");
        File.WriteAllText(readme, ReadmeText(version, linux: false).Replace("\n", "\r\n"));
        var entries = PublishedFiles(publish).Select(e => (e.Source, top + "/" + e.Relative)).Append((readme, top + "/README.txt"));
        return WriteZip(Path.Combine(outDir, top + ".zip"), entries);
    }

    /// <summary>
    /// The zip holds the .app at its root, without a versioned top folder. Inside it content/ moves
    /// to Resources and everything else to MacOS: "content/x.png" becomes
    /// Zephrin.app/Contents/Resources/content/x.png, and "Zephrin" becomes
    /// Zephrin.app/Contents/MacOS/Zephrin.
    /// </summary>
    static string PackMac(string publish, string icons, string outDir, string version, string rid)
    {
        var top = $"zephrin-{version}-{rid}";
        var app = "Zephrin.app/Contents/";
        var plist = Path.Combine(Path.GetDirectoryName(publish)!, $"Info-{rid}.plist");
        File.WriteAllText(plist, InfoPlist(version));
        var entries = new List<(string, string)> { (plist, app + "Info.plist"), (Path.Combine(icons, "zephrin.icns"), app + "Resources/zephrin.icns") };
        foreach (var (src, rel) in PublishedFiles(publish))
            entries.Add((src, rel.StartsWith("content/", StringComparison.Ordinal) ? app + "Resources/" + rel : app + "MacOS/" + rel));
        return WriteZip(Path.Combine(outDir, top + ".zip"), entries);
    }

    static string WriteZip(string file, IEnumerable<(string Source, string Entry)> entries)
    {
        // Create mode refuses an existing file, so the package of an earlier run has to go first.
        if (File.Exists(file)) File.Delete(file);
        using var zip = ZipFile.Open(file, ZipArchiveMode.Create);
        foreach (var (src, name) in entries)
        {
            var e = zip.CreateEntryFromFile(src, name, CompressionLevel.SmallestSize);
            // Unix permissions in the upper half (regular file), so the executable stays executable
            var mode = IsExecutable(name) || name.EndsWith("/MacOS/Zephrin", StringComparison.Ordinal) ? 0b111_101_101 : 0b110_100_100;
            // 0x8000 marks a regular file. With mode 755 (0x1ED) the value is 0x81ED0000, with 644
            // (0x1A4) it is 0x81A40000; unpackers that honour Unix modes read them from these
            // upper 16 bits.
            e.ExternalAttributes = (0x8000 | mode) << 16;
        }
        return file;
    }

    /// <summary>
    /// The executable and icon names here must match the entries PackMac writes, MacOS/Zephrin and
    /// Resources/zephrin.icns, or the bundle won't start or show its icon. The version is escaped
    /// because it lands inside XML.
    /// </summary>
    public static string InfoPlist(string version)
    {
        var v = SecurityElement.Escape(version);
        return $"""
            <?xml version="1.0" encoding="UTF-8"?>
            <!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
            <plist version="1.0">
            <dict>
              <key>CFBundleDevelopmentRegion</key><string>en</string>
              <key>CFBundleDisplayName</key><string>Zephrin</string>
              <key>CFBundleExecutable</key><string>Zephrin</string>
              <key>CFBundleIconFile</key><string>zephrin.icns</string>
              <key>CFBundleIdentifier</key><string>games.zephrin.desktop</string>
              <key>CFBundleInfoDictionaryVersion</key><string>6.0</string>
              <key>CFBundleName</key><string>Zephrin</string>
              <key>CFBundlePackageType</key><string>APPL</string>
              <key>CFBundleShortVersionString</key><string>{v}</string>
              <key>CFBundleVersion</key><string>{v}</string>
              <key>LSApplicationCategoryType</key><string>public.app-category.casual-games</string>
              <key>LSMinimumSystemVersion</key><string>12.0</string>
              <key>NSHighResolutionCapable</key><true/>
              <key>NSHumanReadableCopyright</key><string>Zephrin</string>
            </dict>
            </plist>

            """;
    }

    /// <summary>
    /// The Linux text names scripts that PackLinux adds to the archive, and both texts spell out
    /// folder paths by hand, so a change to either has to be repeated here. Only {version} is
    /// filled in.
    /// </summary>
    static string ReadmeText(string version, bool linux) => linux
        ? $"""
            Zephrin {version}

            Play without installing:   ./Zephrin
            Install for this user:     ./install.sh    (into ~/.local, with a menu entry and icons)
            Remove it again:           ~/.local/lib/zephrin/uninstall.sh

            Saves, settings and logs live in ~/.local/share/zephrin ($XDG_DATA_HOME/zephrin);
            the picture cache in ~/.cache/zephrin. Nothing is written next to the game.
            A gamepad works too: left stick or D-pad steers, A confirms, B goes back, Start pauses.

            """
        : $"""
            Zephrin {version}

            Unpack the folder anywhere and start Zephrin.exe.

            Saves, settings and logs live in %APPDATA%\Zephrin; the picture cache in
            %LOCALAPPDATA%\Zephrin\Cache. Nothing is written next to the game.
            A gamepad works too: left stick or D-pad steers, A confirms, B goes back, Start pauses.

            """;
}

/// <summary>
/// Its message is written for the person running the tool: thrown inside Main's try block, it is
/// printed without a stack trace and the exit status is 1.
/// </summary>
public sealed class PackageException(string message) : Exception(message);
