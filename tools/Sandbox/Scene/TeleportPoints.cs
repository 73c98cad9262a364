using System.Numerics;
using PBProto;
using Tovrin.Common.Config;
using Tovrin.Engine;

namespace Tovrin.Sandbox.Scene;

/// <summary>
/// The teleport points of the creature sheet (creature rows with a teleport destination) and the player's ask to
/// be carried by one: the point must stand in the player's room and the player by it, as the server last saw it;
/// then the player switches to the point's scene at its arrival point.
/// </summary>
public sealed class TeleportPoints
{
    /// <summary>How far from a point's centre the player may stand when it asks: its ring plus a move report's lag.</summary>
    public const float Reach = 4f;

    private readonly Dictionary<int, CfgTeleportInfo> m_bySheet;

    public TeleportPoints(IReadOnlyDictionary<int, CfgTeleportInfo> bySheet) => m_bySheet = new Dictionary<int, CfgTeleportInfo>(bySheet);

    /// <summary>Asks taken (the player carried off) and refused so far.</summary>
    public int Taken => Volatile.Read(ref m_taken);

    public int Refused => Volatile.Read(ref m_refused);

    private int m_taken;
    private int m_refused;

    public static TeleportPoints Load(string? contentFolder) =>
        new(SceneSpawns.ReadSheets(contentFolder, Read, "the scenes have no teleport points") ?? new Dictionary<int, CfgTeleportInfo>());

    /// <summary>Where a point of this creature row carries a player, or none.</summary>
    public CfgTeleportInfo? Of(int sheetId) => m_bySheet.GetValueOrDefault(sheetId);

    /// <summary>The ask of <paramref name="session"/>'s player to be carried by point <paramref name="pointId"/>.</summary>
    internal void OnAsk(SceneService scenes, Tcp.GameSession session, int pointId)
    {
        var view = scenes.View;
        if (view.PlayerOf(session) is not { } player || view.FighterOf(pointId) is not { IsPlayer: false } point
            || Of(point.SheetId) is not { scene_id: > 0 } info || !scenes.Scenes.Contains(info.scene_id))
        {
            Refuse(pointId, "no teleport point of that id");
            return;
        }

        // The point must be in the player's room and the player beside it, not anywhere in the scene.
        var standing = new Vector3(player.pos?.x ?? 0f, 0f, player.pos?.z ?? 0f);
        var near = view.FightersAround(player.entity_id, point.Position, Reach + 3f)
            .Any(f => f.Id == pointId && Vector2.Distance(new Vector2(standing.X, standing.Z), new Vector2(f.Position.X, f.Position.Z)) <= Reach);
        if (!near)
        {
            Refuse(pointId, "the player does not stand by it");
            return;
        }

        Interlocked.Increment(ref m_taken);
        Log.Info(FormattableString.Invariant($"sandbox: {player.entity_id} teleports by {pointId} to scene {info.scene_id}"));
        scenes.SwitchScene(session, info.scene_id, info.point_id > 0 ? info.point_id : 1);
    }

    private void Refuse(int pointId, string why)
    {
        Interlocked.Increment(ref m_refused);
        Log.Info(FormattableString.Invariant($"sandbox: a teleport by {pointId} refused: {why}"));
    }

    private static Dictionary<int, CfgTeleportInfo> Read(SheetDatabase database)
    {
        var points = new Dictionary<int, CfgTeleportInfo>();
        foreach (var id in database.GetSheetIds(GameConfigConst.IntSheetNameStr))
        {
            if (database.GetSheetObj(GameConfigConst.IntSheetNameStr, typeof(CfgCreatureSheet), id) is CfgCreatureSheet
                {
                    creature_type: ECreatureType.ECreature_Teleport, teleport_info: { } info,
                } creature)
            {
                points[creature.id] = info;
            }
        }

        return points;
    }
}
