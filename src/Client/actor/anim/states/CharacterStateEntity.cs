/// <summary>A character entity as its animation state machine reads and moves it.</summary>
internal sealed class CharacterStateEntity(CharacterEntity entity) : IAnimatorStateEntity
{
    public int entityID => entity.entityID;

    public bool isUser => entity.IsUser();

    public bool isUserPet => entity.IsUserPet();

    public bool IsDead() => entity.IsDead();

    public int GetStateMapID() => entity.GetStateMapID();

    public int GetModifyState(int mapId, int stateId) => ConfFSMUtils.GetModifyState(mapId, stateId);

    public bool isRealRiding => entity.isRealRiding;

    // The rider's clip is the ride type's entry of the state's ride clips (the mount's while riding).
    public int? mountRideType => entity.rideType;

    public bool isFlyingNormal => entity.isFlyingNormal;

    public int? wingRideType => entity.wingModule?.ride_type is >= 0 and var type ? type : null;

    public bool isMovingOnClient => entity.moveModule.IsClientMoving();

    public bool hasModel => entity.entityDisplay.ActorInstance?.actorObj is not null;

    public bool IsAnimationPlaying(string clip, int loopTimes) => entity.IsAnimationPlaying(clip, loopTimes);

    public void PlayAnimation(string clip, string mountClip, string wingClip, float crossFadeMilliseconds, bool force, float speed, float beginTime) =>
        entity.PlayAnimation(clip, mountClip, wingClip, crossFadeMilliseconds, force, speed, beginTime);

    public float jifeiHeight
    {
        set => entity.moveModule.m_JifeiHeight = value;
    }
}
