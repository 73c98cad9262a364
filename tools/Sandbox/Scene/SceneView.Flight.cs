using PBProto;

namespace Tovrin.Sandbox.Scene;

/// <summary>How the entities of a room fly: each one's fly state, told to its room when it changes.</summary>
public sealed partial class SceneView
{
    /// <summary>An entity's fly state (on the ground when it is in no room).</summary>
    public EFlyStateType FlyStateOf(int entityId)
    {
        lock (m_lock)
        {
            return Find(entityId)?.FlyState ?? EFlyStateType.EFlyState_Normal;
        }
    }

    /// <summary>
    /// An entity's fly state changes: everyone in its room, the entity's own player too, hears the change notice.
    /// False when it is in no room or nothing changed.
    /// </summary>
    public bool SetFlyState(int entityId, EFlyStateType state) => Change(entityId, e =>
    {
        if (e.FlyState == state)
        {
            return [];
        }

        e.FlyState = state;
        return [((int)FLY_MOD_MSGID.MSGID_FLY_CHANGE_STATE_NOTIFY, new PBMsgFlyChangeStateNotify { entity_id = e.Id, fly_state = state })];
    });
}
