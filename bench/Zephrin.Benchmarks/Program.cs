using BenchmarkDotNet.Running;
using Zephrin.Benchmarks;

// Run all benchmarks:  dotnet run -c Release --project bench/Zephrin.Benchmarks -- --filter '*'
// Run one class:       dotnet run -c Release --project bench/Zephrin.Benchmarks -- --filter '*SceneGraph*'
// Window benchmarks need a display:  xvfb-run -a dotnet run -c Release --project bench/Zephrin.Benchmarks -- --filter '*Render*'
// Startup comparison (whole processes):  xvfb-run -a dotnet run -c Release --project bench/Zephrin.Benchmarks -- startup
if (args.Length > 0 && args[0] == "startup") return StartupComparison.Run(args);
if (args.Length > 0 && args[0] == "bare-window") return StartupComparison.BareWindow();
if (args.Length > 0 && args[0] == "battle-alloc") return BattleBenchmarks.AllocationReport();
// Fuzz the readers of saves, preferences, templates, scenes, the layout and content check:  -- fuzz [inputs] [seed]
if (args.Length > 0 && args[0] == "fuzz") return Fuzz.Run(args);
// Kill the game while it saves and check every file it keeps:  -- soak [runs] [path/to/Zephrin.dll]
if (args.Length > 0 && args[0] == "soak") return Soak.Run(args);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
