using Tovrin.Common;
using Tovrin.Engine;

/// <summary>
/// Makes the assembly jobs and finishes them: every 0.05 s it finishes at most one job whose parts have all loaded
/// (its completion callback builds the model). Multi-part character jobs and story jobs go to the front of the
/// queue; a job still loading never holds up a loaded one behind it.
/// </summary>
public partial class ActorAssembleManager : BaseSingle<ActorAssembleManager>
{
    private readonly List<ActorAssemble?> m_ActorAssembleList = [];
    private float m_CheckAssembleTime;
    private ActorAssemble? m_ActorAssembleTmp;

    [OwnedBy<ActorStatics>(0.05f)] public static partial float s_check_assemble_interval { get; set; }

    internal IReadOnlyList<ActorAssemble?> queue => m_ActorAssembleList;

    public override void OnInit() => isInited = true;

    public override void DoUpdate(float deltaTime)
    {
        m_CheckAssembleTime += deltaTime;
        if (m_CheckAssembleTime < s_check_assemble_interval)
        {
            return;
        }

        m_CheckAssembleTime = 0f;
        for (int i = 0; i < m_ActorAssembleList.Count; i++)
        {
            m_ActorAssembleTmp = m_ActorAssembleList[i];
            if (m_ActorAssembleTmp == null)
            {
                m_ActorAssembleList.RemoveAt(i);
                return;
            }

            if (m_ActorAssembleTmp.isLoaded)
            {
                // Out of the queue first: the callback may make, queue or release jobs itself.
                m_ActorAssembleList.RemoveAt(i);
                var job = m_ActorAssembleTmp;
                m_ActorAssembleTmp = null;
                job.OnLoadResComplete();
                return;
            }
        }

        m_ActorAssembleTmp = null;
    }

    /// <summary>A new job of the kind, queued (at the front for multi-part characters and with priority); none for other kinds.</summary>
    public ActorAssemble? GetActorAssemble(EAssembleType eAssembleType, bool priority)
    {
        ActorAssemble? job = eAssembleType switch
        {
            EAssembleType.EAssemble_Item => new ItemAssemble(),
            EAssembleType.EAssemble_SimpleCharacter => new SimpleCharacterAssemble(),
            EAssembleType.EAssemble_Character => new CharacterAssemble(),
            _ => null,
        };
        if (job == null)
        {
            return null;
        }

        if (eAssembleType == EAssembleType.EAssemble_Character || priority)
        {
            m_ActorAssembleList.Insert(0, job);
        }
        else
        {
            m_ActorAssembleList.Add(job);
        }

        return job;
    }

    /// <summary>Queues a reused job again (nothing when it is still queued); multi-part jobs at the front.</summary>
    public void ReEntryActorAssemble(EAssembleType eAssembleType, ActorAssemble? actorAssemble)
    {
        if (actorAssemble == null || m_ActorAssembleList.Contains(actorAssemble))
        {
            return;
        }

        if (eAssembleType == EAssembleType.EAssemble_Character)
        {
            m_ActorAssembleList.Insert(0, actorAssemble);
        }
        else
        {
            m_ActorAssembleList.Add(actorAssemble);
        }
    }

    /// <summary>Releases a job: its parts go back to the caches and it leaves the queue.</summary>
    public void RemoveActorAssemble(ActorAssemble? actorAssemble)
    {
        if (actorAssemble == null)
        {
            return;
        }

        actorAssemble.Clear();
        m_ActorAssembleList.Remove(actorAssemble);
    }

    public bool IsWaitLoading(ActorAssemble? actorAssemble) => actorAssemble != null && m_ActorAssembleList.Contains(actorAssemble);

    public override void OnReConnect()
    {
    }

    public override void Clear()
    {
    }
}
