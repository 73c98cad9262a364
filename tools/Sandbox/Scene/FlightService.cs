using PBProto;
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Sandbox.Tcp;

namespace Tovrin.Sandbox.Scene;

/// <summary>
/// Flight as the scene server rules it: once a scene is ready the player hears whether flying is open there (the
/// scene rows that allow flight), and a fly-state request is answered: taken, the player's room (the player too)
/// hears the new state; leaving the ground where flight is not allowed, dead, or with a state the game does not
/// have, it is refused with the state the player keeps.
/// </summary>
public sealed class FlightService
{
    /// <summary>The refusal of a take-off (or a state the game does not have): the player cannot go up or down.</summary>
    public const int CodeCannotFly = 50902;

    private readonly SceneView m_view;
    private readonly HashSet<int> m_flyable;

    /// <param name="view">The rooms whose entities fly.</param>
    /// <param name="flyable">The scenes that allow flight.</param>
    public FlightService(SceneView view, IEnumerable<int> flyable)
    {
        m_view = view ?? throw new ArgumentNullException(nameof(view));
        m_flyable = [.. flyable ?? throw new ArgumentNullException(nameof(flyable))];
    }

    /// <summary>The scenes among <paramref name="sceneIds"/> whose rows allow flight; none without the content's tables.</summary>
    public static IEnumerable<int> ReadFlyable(string? contentFolder, IEnumerable<int> sceneIds)
    {
        ArgumentNullException.ThrowIfNull(sceneIds);
        var ids = sceneIds.ToList();
        return SceneSpawns.ReadSheets(contentFolder, database => ids.Where(id =>
            database.GetSheetObj(GameConfigConst.IntSheetNameStr, typeof(CfgSceneSheet), id) is CfgSceneSheet { flyable: true }).ToList(),
            "no scene allows flight") ?? [];
    }

    public bool AllowsFlight(int sceneId) => m_flyable.Contains(sceneId);

    public void Register(GameServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        server.Register((int)FLY_MOD_MSGID.MSGID_FLY_CHANGE_STATE_REQUEST, OnChangeState);
    }

    /// <summary>
    /// The scene is ready: the player hears whether it may fly here. One who arrives flying where flight is not
    /// allowed is put on the ground, and told so.
    /// </summary>
    public void OnReady(GameSession session)
    {
        ArgumentNullException.ThrowIfNull(session);
        if (m_view.PlayerOf(session) is not { } player)
        {
            return;
        }

        bool open = AllowsFlight(SceneService.SceneOf(session));
        session.Send((int)FLY_MOD_MSGID.MSGID_FLY_INIT_NOTIFY, new PBMsgFlyInitNotify { fly_data = new PBFlyData { is_open = open } });
        if (!open && player.fly_state != EFlyStateType.EFlyState_Normal)
        {
            m_view.SetFlyState(player.entity_id, EFlyStateType.EFlyState_Normal);
        }
    }

    private void OnChangeState(GameSession session, UplinkFrame frame)
    {
        var request = ContractModel.Deserialize<PBMsgFlyChangeStateRequest>(frame.Body);
        if (m_view.PlayerOf(session) is not { } player)
        {
            return;
        }

        var wanted = request.fly_state;
        var now = player.fly_state;
        bool known = Enum.IsDefined(wanted);
        bool leavesGround = now == EFlyStateType.EFlyState_Normal && wanted != EFlyStateType.EFlyState_Normal;
        bool refused = !known || (leavesGround
            && (player.state == (int)EEntityStateType.EEntityState_Death || !AllowsFlight(SceneService.SceneOf(session))));
        if (refused)
        {
            Log.Info($"sandbox: fly state {(int)wanted} of {player.entity_id} refused in scene {SceneService.SceneOf(session)}; it stays {now}");
            session.Send((int)FLY_MOD_MSGID.MSGID_FLY_CHANGE_STATE_RESPONSE, new PBMsgFlyChangeStateResponse { return_code = CodeCannotFly, fly_state = now });
            return;
        }

        session.Send((int)FLY_MOD_MSGID.MSGID_FLY_CHANGE_STATE_RESPONSE, new PBMsgFlyChangeStateResponse { return_code = 0, fly_state = wanted });
        if (m_view.SetFlyState(player.entity_id, wanted))
        {
            Log.Info($"sandbox: {player.entity_id} fly state {now} -> {wanted}");
        }
    }
}
