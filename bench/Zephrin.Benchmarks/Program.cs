using BenchmarkDotNet.Running;

// Run all benchmarks:  dotnet run -c Release --project bench/Zephrin.Benchmarks -- --filter '*'
// Run one class:       dotnet run -c Release --project bench/Zephrin.Benchmarks -- --filter '*SceneGraph*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
