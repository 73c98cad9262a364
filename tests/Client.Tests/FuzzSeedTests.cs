using Tovrin.Fuzz;

namespace Tovrin.Tests;

/// <summary>Replays every fuzz target's seed corpus (and the crashes it once found) as ordinary tests.</summary>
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
    public void SeedRunsWithoutAnUnexpectedFailure(string target, string seed) =>
        FuzzTargets.All[target](File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "seeds", target, seed)));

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
