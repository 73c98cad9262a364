using System.Numerics;
using Tovrin.Common;

/// <summary>
/// Runs the scripted tracks once per frame in start order, finishes the done ones (target point, done
/// callback, clean-up) and keeps one pool of idle tracks per kind, so a flight reuses a finished object of its
/// kind and allocates only when that pool is empty.
/// </summary>
public class MoveTrackManager : ComponentSingleton<MoveTrackManager>
{
    private readonly Queue<DropItemTrack> m_DropItemTrackPool = new();
    private readonly Queue<PickupTrack> m_PickupTrackPool = new();
    private readonly LinkedList<MoveTrack> m_ActiveTrackList = new();
    private MoveTrack? m_CurTrack;
    private LinkedListNode<MoveTrack>? m_CurNode;
    private LinkedListNode<MoveTrack>? m_NextNode;

    /// <summary>Tracks running now.</summary>
    public int activeCount => m_ActiveTrackList.Count;

    /// <summary>Starts a track of <paramref name="trackType"/>; a type without a track calls the callback at once.</summary>
    public void PlayMoveTrack(EMoveTrackType trackType, BaseEntity? srcEntity, BaseEntity? targetEntity, Vector3 staPos, Vector3 targetPos,
        Action? trackDoneCallback, float dropGravity, float dropHeightMin, float dropHeightMax, float pickSpeed)
    {
        MoveTrack? track = trackType switch
        {
            EMoveTrackType.EMoveTrack_DropItem => m_DropItemTrackPool.Count > 0 ? m_DropItemTrackPool.Dequeue() : new DropItemTrack(),
            EMoveTrackType.EMoveTrack_Pickup => m_PickupTrackPool.Count > 0 ? m_PickupTrackPool.Dequeue() : new PickupTrack(),
            _ => null,
        };
        if (track == null)
        {
            trackDoneCallback?.Invoke();
            return;
        }

        track.Init(staPos, targetPos, srcEntity, targetEntity, trackDoneCallback, dropGravity, dropHeightMin, dropHeightMax, pickSpeed);
        m_ActiveTrackList.AddLast(track.node);
    }

    public override void OnUpdate(float deltaTime)
    {
        if (m_ActiveTrackList.Count == 0)
        {
            return;
        }

        float time = Tovrin.Engine.Time.GameTime;
        m_CurNode = m_ActiveTrackList.First;
        while (m_CurNode != null)
        {
            m_CurTrack = m_CurNode.Value;
            if (m_CurTrack == null)
            {
                break;
            }

            m_CurTrack.OnUpdate(time);
            if (m_CurTrack.isDone)
            {
                // The callback runs before the track is pooled, so a track it starts never gets this object,
                // and a track it appends is stepped in this same walk.
                try
                {
                    m_CurTrack.ActionTrackDone();
                }
                catch (Exception e)
                {
                    Tovrin.Engine.Log.Error("A move track's done callback failed", e);
                }

                m_CurTrack.Dispose();
                m_NextNode = m_CurNode.Next;
                m_ActiveTrackList.Remove(m_CurNode);
                switch (m_CurTrack)
                {
                    case DropItemTrack drop:
                        m_DropItemTrackPool.Enqueue(drop);
                        break;
                    case PickupTrack pickup:
                        m_PickupTrackPool.Enqueue(pickup);
                        break;
                }
            }
            else
            {
                m_NextNode = m_CurNode.Next;
            }

            m_CurNode = m_NextNode;
        }

        m_CurTrack = null;
        m_CurNode = null;
        m_NextNode = null;
    }
}
