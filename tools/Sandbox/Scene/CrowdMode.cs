using System.Numerics;
using PBProto;
using Tovrin.Engine;
using Tovrin.Sandbox.Tcp;

namespace Tovrin.Sandbox.Scene;

/// <summary>What a crowd is: how many players and monsters, where, how fast they come into view and how often each moves.</summary>
/// <param name="Players">Other players in the crowd.</param>
/// <param name="Monsters">Monsters in the crowd (of <paramref name="MonsterSheet"/>).</param>
/// <param name="Center">Where the crowd stands.</param>
/// <param name="Spread">The side of the square, metres, the members spread over around <paramref name="Center"/>.</param>
/// <param name="EnterSeconds">How long the crowd takes to come into view, all of it.</param>
/// <param name="UpdateSeconds">How often each member sends a position update while it moves.</param>
/// <param name="RecordsPerNotice">Entities per in-view notice.</param>
/// <param name="MonsterSheet">The creature row of every monster.</param>
public sealed record CrowdPlan(
    int Players,
    int Monsters,
    Vector3 Center,
    float Spread = 60f,
    float EnterSeconds = 1f,
    float UpdateSeconds = 0.2f,
    int RecordsPerNotice = 50,
    uint MonsterSheet = 101)
{
    public int Count => Players + Monsters;
}

/// <summary>
/// A crowd in one viewer's sight, for load tests: the plan's players and monsters come into view in notices of
/// <see cref="CrowdPlan.RecordsPerNotice"/> records spread over <see cref="CrowdPlan.EnterSeconds"/>, then walk in circles,
/// each sending a position update every <see cref="CrowdPlan.UpdateSeconds"/>, until <see cref="Leave"/> takes them all
/// out of view. Runs on real time, on a thread of its own, and writes each tick's frames to the socket at once. The
/// crowd is told to the one session only; the scene's own rooms never hear of it.
/// </summary>
public sealed class CrowdMode : IDisposable
{
    /// <summary>The first id of a crowd member (far from the scene's creatures and the roles).</summary>
    public const int FirstId = 5_000_000;

    // The pacing tick: every member's updates are spread over the ticks of its interval.
    private const int TickMilliseconds = 10;

    private readonly GameSession m_viewer;
    private readonly CrowdPlan m_plan;
    private readonly Thread m_thread;
    private readonly Lock m_lock = new();
    private readonly ManualResetEventSlim m_stop = new();
    private long m_start;
    private int m_entered;
    private long m_updates;
    private volatile bool m_moving;
    private volatile bool m_left;

    public CrowdMode(GameSession viewer, CrowdPlan plan)
    {
        m_viewer = viewer ?? throw new ArgumentNullException(nameof(viewer));
        m_plan = plan ?? throw new ArgumentNullException(nameof(plan));
        if (plan.Count <= 0 || plan.RecordsPerNotice <= 0 || !(plan.UpdateSeconds > 0f) || !(plan.EnterSeconds >= 0f))
        {
            throw new ArgumentException("a crowd needs members, records per notice and a positive update interval", nameof(plan));
        }

        m_thread = new Thread(Run) { IsBackground = true, Name = "SandboxCrowd" };
    }

    /// <summary>Members told to the viewer so far.</summary>
    public int Entered => Volatile.Read(ref m_entered);

    /// <summary>Position updates sent so far.</summary>
    public long Updates => Interlocked.Read(ref m_updates);

    /// <summary>Every member is in view and moving.</summary>
    public bool AllEntered => Entered == m_plan.Count;

    /// <summary>The leave notices went out.</summary>
    public bool HasLeft => m_left;

    /// <summary>Starts the crowd coming into view; it moves once all of it is in view.</summary>
    public void Start()
    {
        m_start = SystemClock.Timestamp;
        m_thread.Start();
    }

    /// <summary>Stops the movement and takes every member out of view (in notices of the plan's size).</summary>
    public void Leave()
    {
        lock (m_lock)
        {
            if (m_left)
            {
                return;
            }

            m_moving = false;
            m_stop.Set();
            m_viewer.SendBytes(Leaving(m_plan));
            m_left = true;
        }
    }

    public void Dispose()
    {
        m_stop.Set();
        if (m_thread.IsAlive)
        {
            m_thread.Join(TimeSpan.FromSeconds(5));
        }

        m_stop.Dispose();
    }

    /// <summary>
    /// The bytes a viewer receives from a crowd: its in-view notices, <paramref name="rounds"/> position updates of every
    /// member, and its leave notices, as downlink frames (a recorded stream for measurements).
    /// </summary>
    public static byte[] Recording(CrowdPlan plan, int rounds) => [.. Entering(plan), .. Moving(plan, rounds), .. Leaving(plan)];

    /// <summary>The crowd's in-view notices, as downlink frames.</summary>
    public static byte[] Entering(CrowdPlan plan)
    {
        ArgumentNullException.ThrowIfNull(plan);
        var frames = new MemoryStream();
        foreach (var chunk in Enumerable.Range(FirstId, plan.Count).Chunk(plan.RecordsPerNotice))
        {
            frames.Write(EnterFrame(plan, chunk));
        }

        return frames.ToArray();
    }

    /// <summary><paramref name="rounds"/> position updates of every member, as downlink frames.</summary>
    public static byte[] Moving(CrowdPlan plan, int rounds)
    {
        ArgumentNullException.ThrowIfNull(plan);
        var frames = new MemoryStream();
        for (var round = 0; round < rounds; round++)
        {
            for (var id = FirstId; id < FirstId + plan.Count; id++)
            {
                frames.Write(UpdateFrame(plan, id, (round + 1) * plan.UpdateSeconds));
            }
        }

        return frames.ToArray();
    }

    /// <summary>The crowd's leave notices, as downlink frames.</summary>
    public static byte[] Leaving(CrowdPlan plan)
    {
        ArgumentNullException.ThrowIfNull(plan);
        var frames = new MemoryStream();
        foreach (var chunk in Enumerable.Range(FirstId, plan.Count).Chunk(plan.RecordsPerNotice))
        {
            frames.Write(LeaveFrame(chunk));
        }

        return frames.ToArray();
    }

    private IEnumerable<int> Ids() => Enumerable.Range(FirstId, m_plan.Count);

    private void Run()
    {
        var notices = Ids().Chunk(m_plan.RecordsPerNotice).ToArray();
        var sentNotices = 0;
        var interval = TimeSpan.FromSeconds(m_plan.UpdateSeconds);
        var moveStart = 0L;
        var nextDue = 0L;
        var ids = Ids().ToArray();
        var frames = new MemoryStream();
        while (!m_stop.IsSet && !m_viewer.IsClosed)
        {
            var elapsed = SystemClock.Elapsed(m_start).TotalSeconds;
            frames.SetLength(0);
            lock (m_lock)
            {
                if (m_left)
                {
                    return;
                }

                if (sentNotices < notices.Length)
                {
                    // The notices due by now, spread evenly over the entry time.
                    var due = m_plan.EnterSeconds <= 0f ? notices.Length
                        : Math.Min(notices.Length, (int)Math.Ceiling(elapsed / m_plan.EnterSeconds * notices.Length));
                    for (; sentNotices < Math.Max(due, sentNotices + 1) && sentNotices < notices.Length; sentNotices++)
                    {
                        frames.Write(EnterFrame(m_plan, notices[sentNotices]));
                        Interlocked.Add(ref m_entered, notices[sentNotices].Length);
                    }

                    if (sentNotices == notices.Length)
                    {
                        moveStart = SystemClock.Timestamp;
                        m_moving = true;
                    }
                }
                else if (m_moving)
                {
                    // Member i is due at (k + i / n) intervals after the movement began: the updates of one interval are
                    // spread over its ticks, every member once.
                    var moved = SystemClock.Elapsed(moveStart);
                    var dueCount = (long)(moved / interval * ids.Length);
                    for (; nextDue < dueCount; nextDue++)
                    {
                        var id = ids[(int)(nextDue % ids.Length)];
                        frames.Write(UpdateFrame(m_plan, id, (float)moved.TotalSeconds));
                        Interlocked.Increment(ref m_updates);
                    }
                }

                if (frames.Length > 0)
                {
                    m_viewer.SendBytes(frames.GetBuffer().AsSpan(0, (int)frames.Length));
                }
            }

            m_stop.Wait(TickMilliseconds);
        }
    }

    private static byte[] EnterFrame(CrowdPlan plan, int[] ids)
    {
        var notice = new PBMsgSceneEntityInEyeshotNotify();
        foreach (var id in ids)
        {
            notice.entity_list.Add(Record(plan, id));
        }

        return GameSession.Frame((int)SCENE_MOD_MSGID.MSGID_SCENE_ENTITY_IN_EYESHOT_NOTIFY, notice);
    }

    private static byte[] LeaveFrame(int[] ids) =>
        GameSession.Frame((int)SCENE_MOD_MSGID.MSGID_SCENE_ENTITY_OUT_EYESHOT_NOTIFY, new PBMsgSceneEntityOutEyeshotNotify { entity_id = ids });

    private static byte[] UpdateFrame(CrowdPlan plan, int id, float seconds)
    {
        var (position, angle) = Place(plan, id, seconds);
        return GameSession.Frame((int)SCENE_MOD_MSGID.MSGID_SCENE_ENTITY_UPDATE_POS_NOTIFY, new PBMsgSceneEntityPosUpdateNotify
        {
            entity_id = id,
            pos = new PBPosition { x = position.X, y = position.Y, z = position.Z },
            angle = angle,
            speed = 2f,
        });
    }

    private static PBEntityData Record(CrowdPlan plan, int id)
    {
        var index = id - FirstId;
        var (position, angle) = Place(plan, id, 0f);
        var record = new PBEntityData
        {
            entity_id = id,
            pos = new PBPosition { x = position.X, y = position.Y, z = position.Z },
            angle = angle,
            speed = 2f,
        };
        if (index < plan.Players)
        {
            record.entity_type = SceneView.PlayerType;
            record.role_main_data = new PBRoleMainData
            {
                role_id = id,
                role_name = "路人" + index.ToString(System.Globalization.CultureInfo.InvariantCulture),
                role_lv = 1,
                occup_type = (EOccupationType)(1 + (index % 4)),
            };
        }
        else
        {
            record.entity_type = SceneView.NpcType;
            record.sheet_id = plan.MonsterSheet;
        }

        return record;
    }

    // Each member walks a circle of 2 m around its own spot of the crowd's square, one round in about 6 s.
    private static (Vector3 Position, float Angle) Place(CrowdPlan plan, int id, float seconds)
    {
        var index = id - FirstId;
        var side = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(plan.Count)));
        var step = plan.Spread / side;
        var spot = plan.Center + new Vector3(((index % side) - (side / 2f)) * step, 0f, ((index / side) - (side / 2f)) * step);
        var phase = (seconds / 6f * MathF.Tau) + index;
        var position = spot + new Vector3(MathF.Cos(phase) * 2f, 0f, MathF.Sin(phase) * 2f);
        return (position, phase + (MathF.PI / 2f));
    }
}
