using BenchmarkDotNet.Running;

// "render" runs the windowed render frame runner (needs a display); anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "render") return Terravale.Bench.RenderBenchmarks.Run(args[1..]);

// Every benchmark class in this assembly; pick with --filter, e.g. --filter '*Frame*'.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
