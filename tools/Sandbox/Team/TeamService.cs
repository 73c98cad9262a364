using PBProto;
using Tovrin.Engine;
using Tovrin.Sandbox.Scene;
using Tovrin.Sandbox.Tcp;

namespace Tovrin.Sandbox.Team;

/// <summary>
/// The demo's teams: a player who asks for a team joins the one of its scene line, so players who ask on the same
/// line share a team id (and with it a voice room). The answer is the team's id; a player not in the game is refused.
/// </summary>
public sealed class TeamService
{
    public const int CodeNotInGame = 4005;

    private readonly SceneView m_view;

    public TeamService(SceneView view) => m_view = view ?? throw new ArgumentNullException(nameof(view));

    /// <summary>The team of a scene line.</summary>
    public static int TeamOf(int sceneId, int lineId) => sceneId * 100 + lineId;

    public void Register(GameServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        server.Register((int)TEAM_MOD_MSGID.MSGID_TEAM_NEW_REQUEST, OnNewTeam);
    }

    private void OnNewTeam(GameSession session, UplinkFrame frame)
    {
        var scene = SceneService.SceneOf(session);
        if (m_view.PlayerOf(session) is null || scene == 0)
        {
            session.Send((int)TEAM_MOD_MSGID.MSGID_TEAM_NEW_RESPONSE, new PBMsgTeamNewResponse { return_code = CodeNotInGame });
            return;
        }

        var team = TeamOf(scene, SceneService.LineOf(session));
        session.Send((int)TEAM_MOD_MSGID.MSGID_TEAM_NEW_RESPONSE, new PBMsgTeamNewResponse { return_code = 0 });
        session.Send((int)TEAM_MOD_MSGID.MSGID_TEAM_INIT_NOTIFY, new PBMsgTeamInit
        {
            team_data = new PBTeamData { base_data = new PBTeamBaseData { team_id = team } },
        });
        Log.Info("sandbox: a player joins team " + team.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
