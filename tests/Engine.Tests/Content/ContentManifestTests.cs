/*
 * Pins down how ContentManifest turns JSON into a dependency graph: the order and uniqueness of
 * transitive dependencies, the refusal of cycles and malformed input while parsing, and the round
 * trip through Write.
 */
using Tovrin.Engine;
using static Tovrin.Tests.Content.PackageFixtures;

namespace Tovrin.Tests.Content;

public sealed class ContentManifestTests
{
    private static ContentManifest Parse(string json) => ContentManifest.Parse("m", Utf8(json));

    [Fact]
    public void AllDependenciesAreTransitiveEachOnceAndNeverTheBundleItself()
    {
        var manifest = Parse("""
            {"packages": [
              {"name": "scenes/a.bundle", "dependencies": ["b", "c"]},
              {"name": "b", "dependencies": ["d"]},
              {"name": "c", "dependencies": ["d", "b"]},
              {"name": "d"}
            ]}
            """);
        // The order is depth first: b is listed, then its dependency d, then c, whose own d and b
        // are already present. A name the manifest does not hold gives an empty list instead of an
        // error.
        Assert.Equal(["b", "d", "c"], manifest.GetAllDependencies("scenes/a.bundle"));
        Assert.Empty(manifest.GetAllDependencies("d"));
        Assert.Empty(manifest.GetAllDependencies("unknown"));
        Assert.Equal(4, manifest.GetAllPackages().Count);
    }

    /// <summary>
    /// The reported path starts where the loop closes: in the last row x leads into the cycle but
    /// is not part of it, so the message begins at b.
    /// </summary>
    [Theory]
    [InlineData("""{"packages":[{"name":"a","dependencies":["a"]}]}""", "a -> a")]
    [InlineData("""{"packages":[{"name":"a","dependencies":["b"]},{"name":"b","dependencies":["c"]},{"name":"c","dependencies":["a"]}]}""", "a -> b -> c -> a")]
    [InlineData("""{"packages":[{"name":"x","dependencies":["b"]},{"name":"b","dependencies":["c"]},{"name":"c","dependencies":["b"]}]}""", "b -> c -> b")]
    public void DependencyCyclesAreRefusedWithThePath(string json, string cycle)
    {
        var e = Assert.Throws<InvalidDataException>(() => Parse(json));
        Assert.Contains("dependency cycle: " + cycle, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Besides broken syntax and wrong types, a package without a name and a name listed twice are
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("""{"packages": 3}""")]
    [InlineData("""{"packages": [{"dependencies": []}]}""")]
    [InlineData("""{"packages": [{"name": "a"}, {"name": "a"}]}""")]
    [InlineData("""{"packages": [{"name": "a", "dependencies": [1]}]}""")]
    [InlineData("{")]
    public void MalformedManifestsAreRefused(string json) => Assert.Throws<InvalidDataException>(() => Parse(json));

    [Fact]
    public void WriteAndParseRoundTrip()
    {
        var json = ContentManifest.Write([("a", ["b"]), ("b", [])]);
        Assert.Equal(["b"], ContentManifest.Parse("m", json).GetAllDependencies("a"));
    }
}
