using System.Numerics;
using Tovrin.Engine;

/// <summary>
/// The visual of an entity. Until the actor model is built its bones are whatever transforms were placed in its
/// bone table, attaching to a bone is immediate (no model to wait for), and animation, colour and collision calls
/// only record what they were asked; the character instance stands a capsule in for the model.
/// </summary>
public class ActorInstance : Component
{
    private readonly Dictionary<int, Transform> m_Bones = [];
    private Action<bool>? m_ActorResLoadedComplete;

    /// <summary>Raised when a collider on the local player's layer ("User") enters or leaves the actor's trigger.</summary>
    public Action? onTriggerEnter;
    public Action? onTriggerExit;

    /// <summary>The id of the entity this actor shows.</summary>
    public int entityID { get; set; }

    public EEntityType entityType { get; set; } = EEntityType.None;

    /// <summary>The current knock-up height in metres.</summary>
    public float jifei_height { get; set; }

    /// <summary>The instance object's transform.</summary>
    public Transform trans => Transform;

    public EActorResLoadType actorResLoadType { get; protected set; }

    /// <summary>The model, or none before it is made.</summary>
    public SceneObject? actorObj { get; protected set; }

    /// <summary>The placeholder stands in for the model.</summary>
    public bool isFake { get; protected set; }

    /// <summary>The clip last asked for; empty before one.</summary>
    public string curAnimation { get; private set; } = string.Empty;

    public bool isPaused { get; private set; }

    /// <summary>How far the die effect has gone (0 none, 1 fully grey).</summary>
    public float dieEffect { get; private set; }

    /// <summary>The hit colour shown now, until the game time in <see cref="hitBlinkEnd"/>.</summary>
    public Color hitBlinkColor { get; private set; }

    public float hitBlinkEnd { get; private set; }

    /// <summary>The controller bound: centre, radius and height; none while disabled.</summary>
    public (Vector3 Center, float Radius, float Height)? controllerBound { get; private set; }

    /// <summary>The trigger box: centre and size; none without one.</summary>
    public (Vector3 Center, Vector3 Size)? boxCollider { get; private set; }

    /// <summary>Puts a transform in the bone table.</summary>
    public void SetBone(EBoneType bone, Transform transform) => m_Bones[(int)bone] = transform;

    /// <summary>The bone's transform; the actor's own when includeSelf and the bone is missing; else absent.</summary>
    public Transform? GetBoneByIndex(EBoneType bone, bool includeSelf) => GetBoneByIndex((int)bone, includeSelf);

    public Transform? GetBoneByIndex(int index, bool includeSelf) =>
        m_Bones.TryGetValue(index, out var t) && t.IsAlive() ? t : includeSelf ? Transform : null;

    /// <summary>One slot: called at once when the model is already in, else when it arrives, with the result.</summary>
    public void AddLoadedCallback(Action<bool>? callback)
    {
        if (actorResLoadType != EActorResLoadType.EActorResLoad_None)
        {
            callback?.Invoke(actorResLoadType == EActorResLoadType.EActorResLoad_Success);
            return;
        }

        m_ActorResLoadedComplete = callback;
    }

    /// <summary>The model is in (or failed): tell the waiting callback once.</summary>
    protected void LoadActorResComplete(bool success)
    {
        actorResLoadType = success ? EActorResLoadType.EActorResLoad_Success : EActorResLoadType.EActorResLoad_Failed;
        var callback = m_ActorResLoadedComplete;
        m_ActorResLoadedComplete = null;
        callback?.Invoke(success);
    }

    /// <summary>Switches between the placeholder (true) and the model.</summary>
    public virtual void ChangeShowState(bool fake) => isFake = fake;

    public virtual bool PlayAnimation(string animName, float crossFadeTime, float speed, bool restart, float beginTime)
    {
        if (string.IsNullOrEmpty(animName))
        {
            return false;
        }

        curAnimation = animName;
        return true;
    }

    public virtual bool IsAnimationPlaying(string aniName, int loopTimes) => !string.IsNullOrEmpty(aniName) && aniName == curAnimation;

    public virtual void PauseAnimation(bool pause) => isPaused = pause;

    /// <summary>Greys the model out with the time since the death (fully grey after 0.4 s).</summary>
    public virtual void PlayDieEffect(bool start, float elapsedTime) => dieEffect = start ? Math.Clamp(elapsedTime * 2.5f, 0f, 1f) : 0f;

    public virtual void ClearDieEffect() => dieEffect = 0f;

    public virtual void PlayHitBlinkEffect(Color color, float time)
    {
        hitBlinkColor = color;
        hitBlinkEnd = Tovrin.Engine.Time.GameTime + time;
    }

    public void SetRotation(Quaternion rotation) => Transform.Rotation = rotation;

    /// <summary>From <paramref name="rotation"/> toward the present rotation by t; t 0 sets <paramref name="rotation"/>.</summary>
    public void AngleRotation(Quaternion rotation, float t) => Transform.Rotation = Quaternion.Slerp(rotation, Transform.Rotation, t);

    public void SetScale(float scale) => Transform.LocalScale = new Vector3(scale, scale, scale);

    public void SetLogicScale(float scale) => Transform.LocalScale = new Vector3(scale, scale, scale);

    /// <summary>Puts the actor at a position and answers where it stands.</summary>
    public virtual Vector3 MoveTo(Vector3 pos)
    {
        Transform.Position = pos;
        return pos;
    }

    /// <summary>
    /// Moves the actor towards a position colliding with the scene on the way; true when something stopped it, with
    /// where it ended in <paramref name="reached"/>. Until actors carry a character controller nothing stops them.
    /// </summary>
    public virtual bool ControllerMoveTo(Vector3 pos, out Vector3 reached)
    {
        reached = MoveTo(pos);
        return false;
    }

    public void SetControllerBound(Vector3 center, float radius, float height, float skinWidth)
    {
        _ = skinWidth;
        controllerBound = (center, radius, height);
    }

    public void DisableControllerBound() => controllerBound = null;

    public virtual void SetBoxCollider(Vector3 center, Vector3 size) => boxCollider = (center, size);

    /// <summary>
    /// Something entered the actor's trigger: only a collider on the local player's layer tells the entity, so other
    /// players and creatures walking through never do.
    /// </summary>
    public void NotifyTriggerEnter(int otherLayer)
    {
        if (otherLayer == LayerUtils.UserLayer)
        {
            onTriggerEnter?.Invoke();
        }
    }

    public void NotifyTriggerExit(int otherLayer)
    {
        if (otherLayer == LayerUtils.UserLayer)
        {
            onTriggerExit?.Invoke();
        }
    }

    /// <summary>Forgets the entity, the callbacks and the effects on the model.</summary>
    public virtual void Clear()
    {
        entityID = 0;
        entityType = EEntityType.None;
        onTriggerEnter = null;
        onTriggerExit = null;
        m_ActorResLoadedComplete = null;
        dieEffect = 0f;
    }

    public static bool MoveObjectToPosition(Transform? target, Transform? moved, Vector3 offset, bool isFollowRotate, bool local_offset)
    {
        if (!target.IsAlive() || !moved.IsAlive())
        {
            return false;
        }

        if (local_offset)
        {
            moved.LocalPosition = offset;
        }
        else
        {
            moved.Position = target.Position + offset;
        }

        if (isFollowRotate)
        {
            moved.Rotation = target.Rotation;
        }

        return true;
    }

    /// <summary>Attaches the transform to the bone (or the actor) with the offset, or only places it there.</summary>
    public bool AttachObjcetByBoneIndex(Transform? transform, EBoneType bone, bool isFollow, Vector3 offset, bool force_show)
    {
        if (!transform.IsAlive())
        {
            return false;
        }

        var target = GetBoneByIndex(bone, true)!;
        if (isFollow)
        {
            transform.SetParent(target, false);
            transform.LocalPosition = offset;
        }
        else
        {
            transform.Position = target.Position + offset;
        }

        if (force_show)
        {
            transform.Owner.SetActive(true);
        }

        return true;
    }

    public bool MoveObjectToSelfPos(Transform? transform, Vector3 offset, Quaternion rotation)
    {
        if (!transform.IsAlive())
        {
            return false;
        }

        transform.Position = Transform.Position + offset;
        transform.Rotation = rotation;
        return true;
    }
}
