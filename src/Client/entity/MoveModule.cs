using System.Numerics;
using PBProto;

/// <summary>
/// A character's movement. Until the movement strategies are built the client's wish to move places the
/// character at once, and the moving speed is the speed set for it (the speeds of mounts and flight come later).
/// </summary>
public class MoveModule
{
    private readonly CharacterEntity m_OwnerEntity;

    public MoveModule(CharacterEntity owner) => m_OwnerEntity = owner;

    /// <summary>The speed on foot, units per second.</summary>
    public float moveSpeed { get; set; }

    /// <summary>The speed the character moves at now.</summary>
    public float movingSpeed => moveSpeed;

    /// <summary>The point the client last asked the character to move to.</summary>
    public Vector3 curClientWantPos { get; private set; }

    public Vector3 curClientMoveDir { get; private set; }

    /// <summary>How many times the character was stood (movement ends); read by tests and diagnostics.</summary>
    internal int standCount { get; private set; }

    public bool ClientSetEntityMoveData(Vector3 targetPos, Vector3 moveForword, float speed)
    {
        _ = speed;
        curClientWantPos = targetPos;
        curClientMoveDir = moveForword;
        m_OwnerEntity.position = targetPos;
        return true;
    }

    /// <summary>Ends the character's movement.</summary>
    public void OnStand() => standCount++;

    /// <summary>Ends a running fly-skill dash at once: the character flies on normally.</summary>
    public void ForceStopFlySkill()
    {
        if (m_OwnerEntity.isFlyingSkill)
        {
            m_OwnerEntity.SetFlyStatus(EFlyStateType.EFlyState_Fly, false, true);
        }
    }
}
