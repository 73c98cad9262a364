using PBProto;
using Tovrin.Engine;

/// <summary>The per-role client data kept on the server. Until cutscene bookkeeping is built it only keeps the record.</summary>
public static class ClientDataManager
{
    private static readonly Owned<PBFrontData?> s_serverData = SceneWorld.Own<PBFrontData?>(null);

    public static PBFrontData? serverData { get => s_serverData.Value; private set => s_serverData.Value = value; }

    public static void InitializeServerData(PBFrontData? data) => serverData = data;
}
