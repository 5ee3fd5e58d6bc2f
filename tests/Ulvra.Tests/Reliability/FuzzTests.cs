/*
 * Runs a seeded Fuzzer for a set number of rounds, one scene case and one script case in each,
 * then reports its summary and fails if it collected failures.
 */
using Xunit.Abstractions;

namespace Ulvra.Tests.Reliability;

/// <summary>The fuzzer's fixed number of cases in CI; tools/fuzz.sh runs more (ULVRA_FUZZ).</summary>
public class FuzzTests
{
    readonly ITestOutputHelper output;
    public FuzzTests(ITestOutputHelper output) { this.output = output; }

    [Fact]
    public void MutatedScenesAndScriptsNeverCrashAndEveryFaultHasItsPlace()
    {
        int cases = int.TryParse(Environment.GetEnvironmentVariable("ULVRA_FUZZ"), out var n) ? n : 80;
        int seed = int.TryParse(Environment.GetEnvironmentVariable("ULVRA_SEED"), out var s) ? s : 18;
        using var fuzz = new Fuzzer(seed);
        for (int i = 0; i < cases; i++)
        {
            fuzz.SceneCase();
            // Only each fifth round lets its script run after parsing, so 80 rounds offer 16 for
            // running, and fewer run when the parser refuses some.
            fuzz.ScriptCase(run: i % 5 == 0);
        }
        output.WriteLine(fuzz.Summary());
        if (Environment.GetEnvironmentVariable("ULVRA_HARNESS_REPORT") is { Length: > 0 } report)
            File.AppendAllText(report, $"fuzzer, seed {seed}: {fuzz.Summary()}\n" + string.Join("\n", fuzz.Failures) + "\n");
        Assert.True(fuzz.Failures.Count == 0, string.Join("\n\n", fuzz.Failures.Take(10)));
    }
}
