using BenchmarkDotNet.Running;

// "render" runs the windowed render frame runner (needs a display); anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "render") return Terravale.Bench.RenderBenchmarks.Run(args[1..]);
// "startup": the first seconds in a window from a fresh folder, frame by frame (needs a display).
if (args.Length > 0 && args[0] == "startup") return Terravale.Bench.StartupRunner.Run(args[1..]);
// "level" runs the headless whole-game frame runner on level 1; "level-shot" writes a picture of it.
if (args.Length > 0 && args[0] == "level") return Terravale.Bench.LevelFrameRunner.Run(args[1..]);
// "physics-scale": a physics step as the moving bodies double; "save": SetValue against a plain atomic write.
if (args.Length > 0 && args[0] == "physics-scale") return Terravale.Bench.PhysicsScaleRunner.Run(args[1..]);
if (args.Length > 0 && args[0] == "save") return Terravale.Bench.SaveRunner.Run(args[1..]);
// "runner": the runner level played by its bot to the finish, per seed.
if (args.Length > 0 && args[0] == "runner") return Terravale.Bench.RunnerFrameRunner.Run(args[1..]);
if (args.Length > 0 && args[0] == "level-shot") return Terravale.Bench.LevelFrameRunner.Shot(args[1..]);
// "bot": the bot plays every shipped level from a fresh folder; how long it takes and what it has left over.
if (args.Length > 0 && args[0] == "bot") return Terravale.Bench.BotRunner.Run(args[1..]);
// "faults" starts the real program under kills and damaged data files and sorts the outcomes.
if (args.Length > 0 && args[0] == "faults") return Terravale.Bench.FaultRunner.Run(args[1..]);
// The fault runner's own child: the game with a reset asked from the debug panel, killed by the runner.
if (args.Length > 0 && args[0] == Terravale.Bench.ResetChild.Mode) return Terravale.Bench.ResetChild.Run(args[1..]);

// Every benchmark class in this assembly; pick with --filter, e.g. --filter '*Frame*'.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
