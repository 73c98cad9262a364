using Tovrin.Engine;

/// <summary>Client-only entities (escorts and the like). None exist until the entity model builds them.</summary>
public static class ClientEntityManager
{
    private static readonly Owned<int> s_destroyAllCount = EntityWorld.Own(0);

    public static int destroyAllCount { get => s_destroyAllCount.Value; private set => s_destroyAllCount.Value = value; }

    /// <summary>Removes every client-side entity and restarts the id counter; there are none yet.</summary>
    public static void DestoryAllEntity() => destroyAllCount++;
}
