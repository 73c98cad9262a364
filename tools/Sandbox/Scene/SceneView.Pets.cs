using System.Numerics;
using PBProto;
using Tovrin.Engine;

namespace Tovrin.Sandbox.Scene;

/// <summary>A player's own pet walks where its owner's client says, within a leash of its owner.</summary>
public sealed partial class SceneView
{
    /// <summary>How far from its owner a pet's reported position may lie, metres (the client places a pet left behind beside its owner).</summary>
    public const float PetLeash = 30f;

    /// <summary>The owner of a pet in view; 0 for anything else.</summary>
    public int PetOwnerOf(int entityId)
    {
        lock (m_lock)
        {
            return Find(entityId) is { Pet: not null } pet ? pet.OwnerId : 0;
        }
    }

    /// <summary>
    /// The owner's client reports where its pet moved: accepted for the owner's own pet within the leash and told to the
    /// other viewers (the owner's client drives it already). False, and nothing changes, for anything else.
    /// </summary>
    public bool MovePet(int ownerId, int petId, Vector3 position, float angle, float speed)
    {
        lock (m_lock)
        {
            if (Find(petId) is not { Pet: not null, Room: { } room } pet || pet.OwnerId != ownerId || Find(ownerId) is not { } owner
                || !float.IsFinite(position.X + position.Y + position.Z) || Vector3.Distance(owner.Position, position) > PetLeash)
            {
                Log.Info($"sandbox: move of pet {petId} by {ownerId} to {position} refused");
                return false;
            }

            pet.Position = position;
            pet.Angle = float.IsFinite(angle) ? angle : pet.Angle;
            pet.Speed = float.IsFinite(speed) ? Math.Clamp(speed, 0f, PlayerSpeed * 2f) : 0f;
            var notice = PositionNotice(pet);
            foreach (var viewer in room.Players.ToArray())
            {
                if (viewer.Id != ownerId)
                {
                    viewer.Session!.Send((int)SCENE_MOD_MSGID.MSGID_SCENE_ENTITY_UPDATE_POS_NOTIFY, notice);
                }
            }

            return true;
        }
    }
}
