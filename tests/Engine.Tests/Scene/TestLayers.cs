using Tovrin.Engine;

namespace Tovrin.Tests;

/// <summary>A few named layers beside the engine's own, as a game would configure them, for tests that need names.</summary>
internal static class TestLayers
{
    public static void Configure() => Layers.Configure([(4, "Water"), (8, "Terrain"), (9, "Building"), (12, "NPC"), (18, "User"), (20, "AirWall")]);
}
