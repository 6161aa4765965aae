using BenchmarkDotNet.Running;

// "render" runs the windowed render frame runner (needs a display); anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "render") return Terravale.Bench.RenderBenchmarks.Run(args[1..]);
// "level" runs the headless whole-game frame runner on level 1; "level-shot" writes a picture of it.
if (args.Length > 0 && args[0] == "level") return Terravale.Bench.LevelFrameRunner.Run(args[1..]);
if (args.Length > 0 && args[0] == "level-shot") return Terravale.Bench.LevelFrameRunner.Shot(args[1..]);
// "physics-scale" times the physics step with 500 to 4,000 moving bodies and reports the growth per doubling.
if (args.Length > 0 && args[0] == "physics-scale") return Terravale.Bench.PhysicsScaleRunner.Run(args[1..]);

// Every benchmark class in this assembly; pick with --filter, e.g. --filter '*Frame*'.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
