using PBProto;

/// <summary>The per-role client data kept on the server. Until cutscene bookkeeping is built it only keeps the record.</summary>
public static class ClientDataManager
{
    public static PBFrontData? serverData { get; private set; }

    public static void InitializeServerData(PBFrontData? data) => serverData = data;

    internal static void ResetForTests() => serverData = null;
}
