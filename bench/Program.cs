using BenchmarkDotNet.Running;

namespace Ulvra.Bench;

/// <summary>
/// Benchmarks. `dotnet run -c Release --project bench -- --filter '*Core*'` runs one group;
/// `--list flat` lists them. Window frame timings have their own harness (see docs).
/// </summary>
public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && PlainHarnesses.TryRun(args)) return;
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}

/// <summary>Harnesses that are not BenchmarkDotNet classes (the window's frame timings): each adds a case.</summary>
public static partial class PlainHarnesses
{
    static readonly Dictionary<string, Action<string[]>> harnesses = new();

    public static void Register(string name, Action<string[]> run) => harnesses[name] = run;

    public static bool TryRun(string[] args)
    {
        RegisterAll();
        if (!harnesses.TryGetValue(args[0], out var run)) return false;
        run(args[1..]);
        return true;
    }

    static partial void RegisterAll();
}
