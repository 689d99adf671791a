using System.Diagnostics;
using Zephrin.Engine;

namespace Zephrin.Benchmarks;

/// <summary>
/// Kills the game with SIGKILL at random moments while it saves (a headless run writes the
/// player record every 4 s of game time, which is many times a second of wall time), then checks
/// every file it keeps: each one on disk must parse, or be set aside and restored from its copy
/// by the next start. Reports the unreadable files found after the kills, what the next start
/// recovered, and the temporary files left behind (which the next start removes).
///   dotnet run -c Release --project bench/Zephrin.Benchmarks -- soak [runs] [path/to/Zephrin.dll]
/// </summary>
internal static class Soak
{
    static readonly string[] Files = { "PlayerInfo/PlayerInfo.txt", "prefs.json", "SettingData.json", "SaveData/DataModel.json" };

    public static int Run(string[] args)
    {
        var runs = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 40;
        var game = args.Length > 2 ? args[2] : StartupComparison.FindGameDll();
        if (game == null || !File.Exists(game)) { Console.Error.WriteLine("Zephrin.dll not found: build src/Zephrin.Desktop -c Release or pass its path"); return 2; }
        var data = Directory.CreateTempSubdirectory("zephrin-soak-").FullName;
        var rng = new Random(9);
        int unreadableMain = 0, unreadableNoCopy = 0, temporaries = 0, kills = 0;
        for (var i = 0; i < runs; i++)
        {
            using var p = Start(game, data, "--headless", "--frames", "1000000000");
            Thread.Sleep(800 + rng.Next(3200));
            if (!p.HasExited) { p.Kill(); kills++; }
            p.WaitForExit();
            foreach (var f in Files)
            {
                var path = Path.Combine(data, f);
                if (!File.Exists(path)) continue;
                if (Parses(path)) continue;
                unreadableMain++;
                if (!Parses(path + ".bak")) unreadableNoCopy++;
            }
            temporaries += Directory.EnumerateFiles(data, ".*.tmp", SearchOption.AllDirectories).Count();
        }
        // one clean start: it restores what is damaged and removes what the kills left behind
        using (var last = Start(game, data, "--headless", "--frames", "30")) last.WaitForExit();
        var unreadableAfter = Files.Count(f => File.Exists(Path.Combine(data, f)) && !Parses(Path.Combine(data, f)));
        var leftTemporaries = Directory.EnumerateFiles(data, ".*.tmp", SearchOption.AllDirectories).Count();
        Console.WriteLine($"soak: {runs} runs, {kills} killed with SIGKILL while saving");
        Console.WriteLine($"  unreadable files right after a kill: {unreadableMain} (of which without a good copy: {unreadableNoCopy})");
        Console.WriteLine($"  temporary files seen after the kills: {temporaries}; left after the next start: {leftTemporaries}");
        Console.WriteLine($"  unreadable files after the next start: {unreadableAfter}");
        try { Directory.Delete(data, true); } catch (IOException) { }
        return unreadableNoCopy == 0 && unreadableAfter == 0 && leftTemporaries == 0 ? 0 : 1;
    }

    static bool Parses(string path)
    {
        try { return File.Exists(path) && JsonText.TryParse(File.ReadAllText(path).TrimStart('\uFEFF'), out _, out _); }
        catch (IOException) { return false; }
    }

    static Process Start(string game, string data, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(game);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(data);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }
}
