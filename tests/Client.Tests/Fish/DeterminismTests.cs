using System.Runtime.CompilerServices;

namespace Client.Tests.Fish;

/// <summary>
/// The same spawns, seeds, shots and ticks must give a bit-identical world on every peer. The
/// fixture was recorded once from this scenario; any change to the lockstep arithmetic, to the
/// draw order or to the tick's order shows up as a changed hash. Set FISH_TRACE_RECORD=1 to
/// record it again after a deliberate change.
/// </summary>
[Collection("FishRules")]
public class DeterminismTests
{
    private const int Ticks = 12_000;

    // Read from the copy beside the test assembly: a CI build maps source paths away. A new
    // recording goes to the source folder, on a developer's machine.
    private static string FixturePath() => Path.Combine(AppContext.BaseDirectory, "Fish", "TableTrace.txt");

    private static string SourceFixturePath([CallerFilePath] string source = "") =>
        Path.Combine(Path.GetDirectoryName(source)!, "TableTrace.txt");

    public static TheoryData<string> RuleSets => new() { "Fish", "ParvoFish" };

    [Theory]
    [MemberData(nameof(RuleSets))]
    public void ALongRunReproducesTheRecordedTrace(string ruleSet)
    {
        var rules = ruleSet == "Fish" ? RuleSet.First : RuleSet.Second;
        var scenario = new TableScenario(rules);
        List<string> lines;
        using (var clock = new ManualClock())
            lines = scenario.Run(Ticks, clock);
        foreach (var seen in new[] { "hit", "locked hit", "left table", "homing end", "caught", "Normal out", "Comb out", "Group out", "lock change", "touch lock" })
                Assert.True(scenario.Seen.GetValueOrDefault(seen) > 0, $"{seen}: {string.Join(", ", scenario.Seen)}");

        var recording = Environment.GetEnvironmentVariable("FISH_TRACE_RECORD") == "1";
        var path = recording ? SourceFixturePath() : FixturePath();
        if (recording && rules == RuleSet.First)
        {
            File.WriteAllLines(path, new[]
            {
                "# World of TableScenario over 12000 ticks: a hash every 250 ticks and three snapshots",
                "# (floats as bit patterns). Both rule sets, the second without a pause, must give it.",
            }.Concat(lines));
        }

        var expected = File.ReadAllLines(path).Where(l => !l.StartsWith('#')).ToList();
        Assert.Equal(expected, lines);
    }

    [Fact]
    public void TwoTablesFedAlikeStayBitIdentical()
    {
        using var clock = new ManualClock();
        var first = new TableScenario(RuleSet.First).Run(3000, clock);
        var again = new TableScenario(RuleSet.First).Run(3000, clock);
        Assert.Equal(first, again);
    }
}
