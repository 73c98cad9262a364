/// <summary>Client-only entities (escorts and the like). None exist until the entity model builds them.</summary>
public static class ClientEntityManager
{
    public static int destroyAllCount { get; private set; }

    /// <summary>Removes every client-side entity and restarts the id counter; there are none yet.</summary>
    public static void DestoryAllEntity() => destroyAllCount++;

    internal static void ResetForTests() => destroyAllCount = 0;
}
