using Tovrin.Fuzz;

namespace Tovrin.Tests;

/// <summary>Replays every fuzz target's seed corpus (and the crashes it once found) as ordinary tests.</summary>
// With the world's tests, not beside them: some targets feed the client's process-wide codec and connections.
[Collection(TestWorld.Collection)]
public class FuzzSeedTests
{
    public static TheoryData<string, string> Seeds()
    {
        var data = new TheoryData<string, string>();
        foreach (var target in FuzzTargets.All.Keys)
        {
            var folder = Path.Combine(AppContext.BaseDirectory, "seeds", target);
            foreach (var file in Directory.Exists(folder) ? Directory.GetFiles(folder) : [])
            {
                data.Add(target, Path.GetFileName(file));
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void SeedRunsWithoutAnUnexpectedFailure(string target, string seed)
    {
        // What the further socket clients log, by design, for hostile bytes: a body that does not decode, a refused
        // frame length, a string count past the data.
        using var body = Logs.Allow("Deserialize error = ");
        using var length = Logs.Allow("total len ");
        using var text = Logs.Allow("Serial String: strLen ");
        FuzzTargets.All[target](File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "seeds", target, seed)));
    }

    // The fuzz script instruments what a target names; a target naming nothing, or an assembly that is not
    // there beside it, would run without coverage and abort the fuzzer.
    [Fact]
    public void EveryTargetNamesTheAssembliesThatHoldItsCode()
    {
        Assert.All(FuzzTargets.All.Keys, target =>
        {
            var code = FuzzTargets.CodeOf(target);
            Assert.NotNull(code);
            Assert.NotEmpty(code.Value);
            Assert.All(code.Value, file => Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, file)), file));
        });
    }

    [Fact]
    public void EveryTargetSurvivesEmptyAndTinyInputs()
    {
        foreach (var target in FuzzTargets.All.Values)
        {
            target([]);
            target([0x01]);
            target([0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF]);
        }
    }
}
