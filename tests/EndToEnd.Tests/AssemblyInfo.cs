// Tests that touch global state (singletons, the engine loop, preferences) share one collection.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
