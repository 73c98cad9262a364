using System.Globalization;
using PBProto;
using Tovrin.Engine;

/// <summary>
/// Entities coming into view from the server's notices, bounded twice: no more are kept than the vision limit the
/// client asks the server for (a server that sends more gets the rest refused), and no more are built in a frame than
/// the build budget (the others wait, in arrival order, for the next frames). A crowd of thousands arriving in one
/// second so costs the frames a bounded amount of work, and the heartbeat and the rest of the frame keep their pace.
/// Refused records are logged once per reason until the scene changes, so a flood cannot flood the log too.
/// </summary>
public partial class EntityManager
{
    /// <summary>Entities built from view notices in one frame; the rest wait for the next frames.</summary>
    public const int BuildBudgetPerFrame = 10;

    // Records waiting for a frame with budget left, by id (the newest record of an id wins), and their arrival order.
    private readonly Dictionary<int, PBEntityData> m_WaitingRecords = [];
    private readonly Queue<int> m_WaitingOrder = new();
    private readonly HashSet<string> m_RefusalsLogged = new(StringComparer.Ordinal);
    private int m_BuildFrame = -1;
    private int m_BuiltThisFrame;

    /// <summary>Records in view that wait for a frame's budget to be built.</summary>
    public int waitingCount => m_WaitingRecords.Count;

    /// <summary>
    /// An entity the server says came into view: built now while the frame's budget lasts, else queued; refused when
    /// the vision limit is reached. The local player and its pet are never held back or refused, and a record for an
    /// id already in view goes straight to <see cref="AddEntity"/>, which keeps the registered entity.
    /// </summary>
    public void EnterView(PBEntityData record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var id = record.entity_id;
        var type = (EEntityType)record.entity_type;
        if (type == EEntityType.User || IsUserPet(record) || GetEntity(id) != null)
        {
            AddEntity(id, type, record);
            return;
        }

        if (m_WaitingRecords.ContainsKey(id))
        {
            m_WaitingRecords[id] = record;
            return;
        }

        var limit = SettingMgr.GetInstance().limit_player;
        if (inViewCount >= limit)
        {
            RefuseOnce("vision limit", "Entity " + id.ToString(CultureInfo.InvariantCulture) + " came into view past the vision limit of "
                + limit.ToString(CultureInfo.InvariantCulture) + " entities; it is refused and not built");
            return;
        }

        if (m_WaitingOrder.Count == 0 && TakeBuild())
        {
            AddEntity(id, type, record);
            return;
        }

        m_WaitingRecords[id] = record;
        m_WaitingOrder.Enqueue(id);
    }

    /// <summary>
    /// Logs a refused record's reason the first time it is met since the scene changed; later refusals for the same
    /// reason are quiet.
    /// </summary>
    public void RefuseOnce(string reason, string line)
    {
        if (m_RefusalsLogged.Add(reason))
        {
            Log.Warning(line + " (further refusals for this reason are not logged until the scene changes)");
        }
    }

    /// <summary>Others in view or waiting to be built, which the vision limit counts: neither the local player nor its pet.</summary>
    private int inViewCount
    {
        get
        {
            var count = m_Entities.Count + m_WaitingRecords.Count;
            if (m_Entities.ContainsKey(0))
            {
                count--;
            }

            if (m_UserEntityID != 0 && m_Entities.ContainsKey(m_UserEntityID))
            {
                count--;
            }

            return userPetEntity != null ? count - 1 : count;
        }
    }

    private bool IsUserPet(PBEntityData record) =>
        (EEntityType)record.entity_type is EEntityType.UserPet
        || ((EEntityType)record.entity_type == EEntityType.Pet && userEntity is { } owner && record.pet_main_data is { } pet && pet.owner_role_id == owner.roleID);

    // One frame's budget: the count starts again whenever a new frame asks.
    private bool TakeBuild()
    {
        var frame = Tovrin.Engine.Time.FrameCount;
        if (frame != m_BuildFrame)
        {
            m_BuildFrame = frame;
            m_BuiltThisFrame = 0;
        }

        if (m_BuiltThisFrame >= BuildBudgetPerFrame)
        {
            return false;
        }

        m_BuiltThisFrame++;
        return true;
    }

    /// <summary>Builds waiting records in arrival order while the frame's budget lasts.</summary>
    private void BuildWaiting()
    {
        while (m_WaitingOrder.TryPeek(out var id))
        {
            if (!m_WaitingRecords.TryGetValue(id, out var record))
            {
                // It left view (or was built) while it waited.
                m_WaitingOrder.Dequeue();
                continue;
            }

            if (!TakeBuild())
            {
                return;
            }

            m_WaitingOrder.Dequeue();
            m_WaitingRecords.Remove(id);
            AddEntity(id, (EEntityType)record.entity_type, record);
        }
    }

    /// <summary>Forgets what waits and which refusals were told: a scene switch or a return to login.</summary>
    private void ForgetView()
    {
        m_WaitingRecords.Clear();
        m_WaitingOrder.Clear();
        m_WaitingOrder.TrimExcess();
        m_WaitingRecords.TrimExcess();
        m_RefusalsLogged.Clear();
    }
}
