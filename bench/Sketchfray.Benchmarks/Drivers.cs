namespace Sketchfray.Benchmarks;

/// <summary>Measurements that are whole programs rather than BenchmarkDotNet methods (load runs, start-up timing).</summary>
public static class Drivers
{
    static readonly Dictionary<string, Func<string[], int>> _drivers = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Registers a driver under a command name, e.g. "load"; call from a static constructor or module initializer.</summary>
    public static void Register(string command, Func<string[], int> run) => _drivers[command] = run;

    public static bool TryRun(string[] args)
    {
        System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(typeof(Drivers).Module.ModuleHandle);
        if (!_drivers.TryGetValue(args[0], out var run)) return false;
        Environment.ExitCode = run(args[1..]);
        return true;
    }
}
