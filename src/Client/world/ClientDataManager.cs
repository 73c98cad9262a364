using PBProto;
using Tovrin.Common;
using Tovrin.Net;

/// <summary>
/// The per-role client data the server keeps for the client (tutorial progress and the cutscenes already shown),
/// replaced by the server's copy on entering the game and reported back whenever it grows.
/// </summary>
public class ClientDataManager : SingletonBase<ClientDataManager>
{
    private PBFrontData m_Data = new();

    public PBFrontData serverData => m_Data;

    /// <summary>Takes the server's copy from the enter-game answer; none keeps the current record.</summary>
    public void InitializeServerData(PBFrontData? data)
    {
        if (data is not null)
        {
            m_Data = data;
        }
    }

    public bool IsCinemaPlayed(int cinema_id) => m_Data.cinema_data.Contains(cinema_id);

    /// <summary>Adds a shown cutscene (an id already listed is added again) and reports the record.</summary>
    public void SetCinemaData(int cinema_id)
    {
        m_Data.cinema_data = [.. m_Data.cinema_data, cinema_id];
        SendClientData();
    }

    public void SendClientData() =>
        NetManager.GetInstance().Send((int)CORE_MOD_MSGID.MSGID_CORE_FRONT_DATA_REPORT, new PBMsgFrontDataReport { front_data = m_Data });
}
