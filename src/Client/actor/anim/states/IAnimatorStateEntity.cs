/// <summary>What a character's animation state machine asks of the character and does to it.</summary>
public interface IAnimatorStateEntity
{
    int entityID { get; }

    /// <summary>The local player.</summary>
    bool isUser { get; }

    /// <summary>The local player's pet.</summary>
    bool isUserPet { get; }

    bool IsDead();

    /// <summary>The character's state map; 0 or less for none.</summary>
    int GetStateMapID();

    /// <summary>The state the map substitutes for a state (-1 for none), asked only for maps above 0.</summary>
    int GetModifyState(int mapId, int stateId);

    bool isRealRiding { get; }

    /// <summary>The mount's ride type; null without a mount module.</summary>
    int? mountRideType { get; }

    /// <summary>Flying, or gliding, by wing.</summary>
    bool isFlyingNormal { get; }

    /// <summary>The wing's ride type; null without a wing module.</summary>
    int? wingRideType { get; }

    /// <summary>Moving by the client's own movement.</summary>
    bool isMovingOnClient { get; }

    /// <summary>The display, its actor and the model object are there.</summary>
    bool hasModel { get; }

    bool IsAnimationPlaying(string clip, int loopTimes);

    /// <summary>Plays a clip on the character and the given ones on its mount and wing (empty for none); the fade in milliseconds.</summary>
    void PlayAnimation(string clip, string mountClip, string wingClip, float crossFadeMilliseconds, bool force, float speed, float beginTime);

    /// <summary>The knock-up height the movement applies this frame.</summary>
    float jifeiHeight { set; }
}
