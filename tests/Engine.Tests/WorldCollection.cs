namespace Tovrin.Tests;

/// <summary>The tests that share the process's state: they run one at a time, never beside another collection.</summary>
[CollectionDefinition(EngineWorld.Collection, DisableParallelization = true)]
public sealed class WorldCollection;
