using System.Numerics;

/// <summary>
/// A short computed flight of one entity without server data (a dropped item popping out, a picked-up item
/// flying into the picker). <see cref="MoveTrackManager"/> steps it each frame by game time until it is done,
/// then puts the entity on the target point, calls the done callback once and pools the object.
/// </summary>
public abstract class MoveTrack
{
    protected BaseEntity? m_SrcEntity;
    protected BaseEntity? m_TargetEntity;
    protected Vector3 m_StartPos;
    protected Vector3 m_TargetPos;
    protected float m_StartTime;
    protected float m_Gravity = -120f;
    protected float m_PopHeightMin = 1f;
    protected float m_PopHeightMax = 1.5f;
    protected float m_SpeedAcc = 60f;
    protected bool m_IsDone;
    private Action? m_TrackDoneCallback;

    protected MoveTrack() => node = new LinkedListNode<MoveTrack>(this);

    public abstract EMoveTrackType moveTrackType { get; }

    public bool isDone => m_IsDone;

    /// <summary>The track's place in the manager's active list, made once so that starting a track allocates nothing.</summary>
    internal LinkedListNode<MoveTrack> node { get; }

    /// <summary>Takes the caller's values (the defaults above only belong to a new object) and starts now.</summary>
    public void Init(Vector3 startPos, Vector3 targetPos, BaseEntity? srcEntity, BaseEntity? targetEntity, Action? callback,
        float dropGravity, float dropHeightMin, float dropHeightMax, float pickSpeed)
    {
        m_SrcEntity = srcEntity;
        m_TargetEntity = targetEntity;
        m_StartPos = startPos;
        m_TargetPos = targetPos;
        m_TrackDoneCallback = callback;
        m_Gravity = dropGravity;
        m_PopHeightMin = dropHeightMin;
        m_PopHeightMax = dropHeightMax;
        m_SpeedAcc = pickSpeed;
        m_StartTime = Tovrin.Engine.Time.GameTime;
        m_IsDone = false;
        OnInit();
    }

    public virtual void OnInit()
    {
    }

    /// <summary>One step at game time <paramref name="time"/> (seconds).</summary>
    public abstract void OnUpdate(float time);

    /// <summary>Puts the entity on the target point, then calls the done callback once and forgets it.</summary>
    public void ActionTrackDone()
    {
        m_SrcEntity?.SetPosition(m_TargetPos, true);
        var callback = m_TrackDoneCallback;
        m_TrackDoneCallback = null;
        callback?.Invoke();
    }

    public void Dispose()
    {
        m_SrcEntity = null;
        m_TargetEntity = null;
        m_TrackDoneCallback = null;
        m_StartPos = Vector3.Zero;
        m_TargetPos = Vector3.Zero;
        m_IsDone = false;
    }
}
