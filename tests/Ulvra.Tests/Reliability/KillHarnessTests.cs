/*
 * Runs KillHarness once on a fresh temporary folder and asserts both that it found no fault and
 * that it did real work, with the number of kills, the seed and an optional report file taken from
 * environment variables.
 */
using Xunit.Abstractions;

namespace Ulvra.Tests.Reliability;

/// <summary>The short kill harness CI runs; tools/kill-harness.sh runs the long one (ULVRA_KILLS).</summary>
public class KillHarnessTests
{
    readonly ITestOutputHelper output;
    public KillHarnessTests(ITestOutputHelper output) { this.output = output; }

    [Fact]
    public void KilledAtRandomMomentsTheGameLosesNoCommittedWriteAndNoPhoto()
    {
        // Every third round saves slots, so 16 kills make 11 photo rounds and 5 slot rounds. Fewer
        // than 3 kills never reach a slot round, which the last assertion depends on.
        int kills = int.TryParse(Environment.GetEnvironmentVariable("ULVRA_KILLS"), out var k) ? k : 16;
        int seed = int.TryParse(Environment.GetEnvironmentVariable("ULVRA_SEED"), out var s) ? s : 18;
        var dir = Path.Combine(Path.GetTempPath(), "ulvra-kills-" + Guid.NewGuid().ToString("N"));
        var harness = new KillHarness(dir, seed);
        try
        {
            harness.Run(kills);
            output.WriteLine(harness.Summary());
            // Comes before the assertions so that a failing run is reported too.
            if (Environment.GetEnvironmentVariable("ULVRA_HARNESS_REPORT") is { Length: > 0 } report)
                File.AppendAllText(report, $"kill harness, seed {seed}: {harness.Summary()}\n" + string.Join("\n", harness.Faults) + "\n");
            // Faults are asserted first because a fault ends Run early, and a wrong kill count
            // would then hide the cause.
            Assert.True(harness.Faults.Count == 0, string.Join("\n", harness.Faults));
            Assert.Equal(kills, harness.Kills);
            Assert.True(harness.PhotosChecked > 0, "no photo was taken: " + harness.Summary());
            Assert.True(harness.HighestSequence > 0, "nothing was committed: " + harness.Summary());
            Assert.True(harness.SlotsSaved > 0, "no slot was saved: " + harness.Summary());
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
