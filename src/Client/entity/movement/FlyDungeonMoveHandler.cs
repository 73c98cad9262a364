using System.Numerics;
using Tovrin.Engine;

/// <summary>
/// Scenery of a fly dungeon that leapfrogs ahead of the player: once the local player flies past
/// <see cref="m_OriginZ"/> + <see cref="m_SelfLength"/>, the object and its origin move <see cref="m_MoveLength"/>
/// forward along z, at most once per steering frame, so a player that outruns it is caught up over several frames.
/// </summary>
public class FlyDungeonMoveHandler : Component
{
    public float m_MoveLength = 100f;
    public float m_SelfLength = 50f;
    public float m_OriginZ;

    [NotCloned]
    private Transform? m_Trans;
    [NotCloned]
    private Vector3 m_CurPos;
    [NotCloned]
    private FlyManager.SceneMoveDelegate? m_Handler;

    protected override void Awake()
    {
        m_Trans = Transform;
        m_CurPos = m_Trans.Position;
        m_Handler = MoveHandler;
        FlyManager.GetInstance();
        FlyManager.BlindFlyDungeonMoveHandler(m_Handler);
    }

    protected override void OnDestroy()
    {
        if (m_Handler != null)
        {
            FlyManager.UnBlindFlyDungeonMoveHandler(m_Handler);
        }
    }

    private void MoveHandler()
    {
        if (!m_Trans.IsAlive() || EntityManager.GetInstance().userEntity is not { } user)
        {
            return;
        }

        if (user.position.Z > m_OriginZ + m_SelfLength)
        {
            m_OriginZ += m_MoveLength;
            m_CurPos.Z += m_MoveLength;
            m_Trans.Position = m_CurPos;
        }
    }
}
