/*
 * Runs a SoakBot briefly, or for as long as the environment asks, then judges its samples for
 * exceptions, memory growth and log size.
 */
using Xunit.Abstractions;

namespace Ulvra.Tests.Reliability;

/// <summary>A short soak in CI; tools/soak.sh runs a long one (ULVRA_SOAK_SECONDS).</summary>
public class SoakTests
{
    readonly ITestOutputHelper output;
    public SoakTests(ITestOutputHelper output) { this.output = output; }

    [Fact]
    public void PlayingOnAndOnKeepsMemoryAndTheLogFlat()
    {
        int seconds = int.TryParse(Environment.GetEnvironmentVariable("ULVRA_SOAK_SECONDS"), out var s) ? s : 10;
        using var bot = new SoakBot();
        bot.Run(TimeSpan.FromSeconds(seconds));
        var summary = bot.Summary();
        output.WriteLine(summary);
        // Written ahead of the assertions, so a failing run still leaves its figures.
        if (Environment.GetEnvironmentVariable("ULVRA_HARNESS_REPORT") is { Length: > 0 } report)
            File.AppendAllText(report, $"soak, {seconds} s:\n{summary}\n" + string.Join("\n", bot.Failures) + "\n");
        // Failures holds exceptions alone; a script failing its own checks appears only in the
        // summary.
        Assert.True(bot.Failures.Count == 0, string.Join("\n\n", bot.Failures.Take(5)));
        Assert.True(bot.Samples.Count >= 2, summary);
        Assert.True(bot.ManagedGrowth < 48L * 1024 * 1024, summary);
        // LogFileBytes adds ulvra.log and ulvra.log.1, hence twice one file's limit.
        Assert.True(bot.Samples[^1].LogFileBytes <= 2 * new Log().MaxFileBytes, summary);
    }
}
