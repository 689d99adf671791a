using BenchmarkDotNet.Running;
using Zephrin.Benchmarks;

// Run all benchmarks:  dotnet run -c Release --project bench/Zephrin.Benchmarks -- --filter '*'
// Run one class:       dotnet run -c Release --project bench/Zephrin.Benchmarks -- --filter '*SceneGraph*'
// Window benchmarks need a display:  xvfb-run -a dotnet run -c Release --project bench/Zephrin.Benchmarks -- --filter '*Render*'
// Startup comparison (whole processes):  xvfb-run -a -s "-screen 0 1200x2400x24" dotnet run -c Release --project bench/Zephrin.Benchmarks -- startup
// Renderer against bare Raylib, interleaved:  xvfb-run -a -s "-screen 0 1200x2400x24" dotnet run -c Release --project bench/Zephrin.Benchmarks -- render [WxH ...]
// Hangar process CPU against a bare program:  xvfb-run -a -s "-screen 0 1200x2400x24" dotnet run -c Release --project bench/Zephrin.Benchmarks -- hangar-cpu [WxH]
// Main-thread allocation per steady hangar frame:  dotnet run -c Release --project bench/Zephrin.Benchmarks -- alloc [frames]
if (args.Length > 0 && args[0] == "startup") return StartupComparison.Run(args);
if (args.Length > 0 && args[0] == "bare-window") return StartupComparison.BareWindow();
if (args.Length > 0 && args[0] == "bare-window-hold") return StartupComparison.BareWindowHold(args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 60);
if (args.Length > 0 && args[0] == "alloc") return AllocationCheck.Run(args);
if (args.Length > 0 && args[0] == "hangar-cpu") return HangarCpuComparison.Run(args);
if (args.Length > 0 && args[0] == "render") return RenderBenchmarks.Interleaved(args);
if (args.Length > 0 && args[0] == "battle-alloc") return BattleBenchmarks.AllocationReport();
// Fuzz the readers of saves, preferences, templates, scenes, the layout and content check:  -- fuzz [inputs] [seed]
if (args.Length > 0 && args[0] == "fuzz") return Fuzz.Run(args);
// Kill the game while it saves and check every file it keeps:  -- soak [runs] [path/to/Zephrin.dll]
if (args.Length > 0 && args[0] == "soak") return Soak.Run(args);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
