using BenchmarkDotNet.Running;

// Every benchmark class in this assembly; pick with --filter, e.g. `--filter *Stroke*`.
// Custom drivers (the room-service load run) register as commands before the switcher.
if (args.Length > 0 && Sketchfray.Benchmarks.Drivers.TryRun(args)) return;
BenchmarkSwitcher.FromAssembly(typeof(Sketchfray.Benchmarks.Drivers).Assembly).Run(args);
