using System.Globalization;
using System.Numerics;
using PBProto;

/// <summary>
/// An NPC that exists only on the client (an escort, a follower, an NPC the scripts place): its state, and its
/// registry entity while it is near the local player.
/// </summary>
public class ClientEntity
{
    public const float C_MIN_FOLLOW_DISTANCE = 1.5f;
    public const float C_MID_FOLLOW_DISTANCE = 4.5f;
    public const float C_MAX_FOLLOW_DISTANCE = 6.5f;

    /// <summary>Where a follower stands beside the local player when it (re)appears.</summary>
    public static readonly Vector3 FollowOffset = new(2f, 0f, 2f);

    public int m_EntityID;
    public int m_SheetID;
    public int m_BornSceneID;
    public float m_CurSpeed;
    public bool m_IsFollow;
    public Vector3 m_Position;
    public float m_EntityAngle;
    public float m_MinFollowDistance = C_MIN_FOLLOW_DISTANCE;
    public float m_MidFollowDistance = C_MID_FOLLOW_DISTANCE;
    public float m_MaxFollowDistance = C_MAX_FOLLOW_DISTANCE;
    public EEntityType m_EntityType = EEntityType.Count;
    public EAniStateType m_AniStateType;
    public EEntityStateType m_EntityState = EEntityStateType.EEntityState_Normal;
    public Vector3 m_LastPos;
    public float m_LastAngle;
    public float m_LastSpeed;
    public EAniStateType m_LastAniStateType = EAniStateType.DefaultState;
    public readonly List<int> m_SceneIDList = [];
    public bool valid;
    public bool visible;
    public bool dirty;

    public Vector3 position => m_Position;

    /// <summary>Idle, with the scenes a follower may appear in from its NPC behaviour (an item that is no number counts as 0).</summary>
    public void BuildEntity()
    {
        m_AniStateType = EAniStateType.XiuXian;
        m_SceneIDList.Clear();
        var text = NPCManager.GetInstance().GetNPCBehaviourInfo(m_SheetID)?.map_id_list;
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        foreach (var item in text.Split(','))
        {
            m_SceneIDList.Add(int.TryParse(item.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : 0);
        }
    }

    /// <summary>Whether the entity belongs to a scene: a follower to any of its scenes, another one to its own.</summary>
    public bool BelongsTo(int sceneID) => m_IsFollow ? m_SceneIDList.Contains(sceneID) : m_BornSceneID == sceneID;

    /// <summary>Up to four followers trail at different distances; the fifth shares the first one's band.</summary>
    public void SetFollowOrder(int order)
    {
        var k = Math.Clamp(order % 4, 0, 3);
        m_MinFollowDistance = C_MIN_FOLLOW_DISTANCE + k;
        m_MidFollowDistance = C_MID_FOLLOW_DISTANCE + k;
        m_MaxFollowDistance = C_MAX_FOLLOW_DISTANCE + k;
    }

    /// <summary>A follower catches up with the local player, or stands beside it.</summary>
    public void UpdatePosition(float deltaTime)
    {
        if (EntityManager.GetInstance().userEntity is not { } user)
        {
            return;
        }

        var d = Distance(user.position, m_Position);
        if (d > m_MaxFollowDistance)
        {
            m_Position = user.position + FollowOffset;
            d = 2.83f;
        }

        var dir = user.position - m_Position;
        dir = dir.LengthSquared() > 0f ? Vector3.Normalize(dir) : Vector3.Zero;
        if (d > m_MidFollowDistance || (m_LastSpeed > 0f && d > m_MinFollowDistance))
        {
            m_AniStateType = EAniStateType.Pao;
            m_EntityAngle = Utils.Vector3ToAngle(dir);
            m_CurSpeed = user.moveModule.movingSpeed;
            m_Position += dir * deltaTime * m_CurSpeed;
        }
        else
        {
            m_EntityAngle = Utils.Vector3ToAngle(dir);
            if (m_AniStateType == EAniStateType.ZhanLi)
            {
                m_CurSpeed = 0f;
            }
            else if (NavMeshManager.GetInstance().IsBlock(m_Position))
            {
                m_Position = FindNoBlockPos(dir);
            }
            else
            {
                m_AniStateType = EAniStateType.ZhanLi;
                m_CurSpeed = 0f;
            }
        }

        if (m_AniStateType == m_LastAniStateType && m_EntityAngle == m_LastAngle && m_CurSpeed == m_LastSpeed)
        {
            dirty = m_Position != m_LastPos;
            if (!dirty)
            {
                return;
            }
        }
        else
        {
            dirty = true;
        }

        m_LastAniStateType = m_AniStateType;
        m_LastAngle = m_EntityAngle;
        m_LastSpeed = m_CurSpeed;
        m_LastPos = m_Position;
    }

    /// <summary>Two metres from the local player on this entity's side, turned 45° to one side or the other; the player's own position when both are blocked.</summary>
    public Vector3 FindNoBlockPos(Vector3 dir)
    {
        if (EntityManager.GetInstance().userEntity is not { } user)
        {
            return Vector3.One;
        }

        var nav = NavMeshManager.GetInstance();
        var first = user.position - (2f * new Vector3((0.707f * dir.X) + (0.707f * dir.Z), 0f, (-0.707f * dir.X) + (0.707f * dir.Z)));
        if (!nav.IsBlock(first))
        {
            return first;
        }

        var second = user.position - (2f * new Vector3((0.707f * dir.X) - (0.707f * dir.Z), 0f, (0.707f * dir.X) + (0.707f * dir.Z)));
        return nav.IsBlock(second) ? user.position : second;
    }

    /// <summary>A follower that stops following is moved off blocked ground.</summary>
    public void UpdateNoBlockPos()
    {
        if (EntityManager.GetInstance().userEntity is { } user && NavMeshManager.GetInstance().IsBlock(m_Position))
        {
            var dir = user.position - m_Position;
            m_Position = FindNoBlockPos(dir.LengthSquared() > 0f ? Vector3.Normalize(dir) : Vector3.Zero);
        }
    }

    /// <summary>The record the registry builds this entity's registered form from.</summary>
    public PBEntityData GetPBEntityData() => new()
    {
        entity_id = m_EntityID,
        pos = new PBPosition { x = m_Position.X, y = m_Position.Y, z = m_Position.Z },
        angle = m_EntityAngle,
        state = (int)m_EntityState,
        speed = m_CurSpeed,
        sheet_id = (uint)m_SheetID,
        entity_type = (uint)m_EntityType,
        create = true,
    };

    internal static float Distance(Vector3 a, Vector3 b) => Utils.fastApproxDistance(a.X, a.Z, b.X, b.Z);
}
