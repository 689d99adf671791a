using BenchmarkDotNet.Running;
using Zephrin.Benchmarks;

// Run all benchmarks:  dotnet run -c Release --project bench/Zephrin.Benchmarks -- --filter '*'
// Run one class:       dotnet run -c Release --project bench/Zephrin.Benchmarks -- --filter '*SceneGraph*'
// Window benchmarks need a display:  xvfb-run -a dotnet run -c Release --project bench/Zephrin.Benchmarks -- --filter '*Render*'
// Startup comparison (whole processes):  xvfb-run -a dotnet run -c Release --project bench/Zephrin.Benchmarks -- startup
if (args.Length > 0 && args[0] == "startup") return StartupComparison.Run(args);
if (args.Length > 0 && args[0] == "bare-window") return StartupComparison.BareWindow();
if (args.Length > 0 && args[0] == "battle-alloc") return BattleBenchmarks.AllocationReport();
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
