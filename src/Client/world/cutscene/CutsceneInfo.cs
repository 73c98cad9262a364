using Tovrin.Engine;

/// <summary>
/// The root of a cutscene template: ties its director to one actor group and one effect group. Unset references
/// are found on the template itself (the director on the root, the groups on the root), and the director's
/// bindings are its children of the binding's name: the camera, the actors, the story receiver, the sound sources.
/// </summary>
public class CutsceneInfo : Component
{
    public PlayableDirector? m_Cutscene;
    public CutsceneActorGroup? m_CutsceneActorGroup;
    public CutsceneFxGroup? m_CutsceneFxGroup;
    public bool m_HasChangeSceneBgMusic;

    private Action<PlayableDirector>? m_Finished;

    public PlayableDirector? cutscene { get => m_Cutscene; set => m_Cutscene = value; }

    public CutsceneActorGroup? cutsceneActorGroup { get => m_CutsceneActorGroup; set => m_CutsceneActorGroup = value; }

    public CutsceneFxGroup? cutsceneFxGroup { get => m_CutsceneFxGroup; set => m_CutsceneFxGroup = value; }

    public bool changeSceneBgMusic { get => m_HasChangeSceneBgMusic; set => m_HasChangeSceneBgMusic = value; }

    /// <summary>Every actor and effect has its model (or failed, which never holds the cutscene back).</summary>
    public bool isLoaded => (!m_CutsceneActorGroup.IsAlive() || m_CutsceneActorGroup.isLoaded) && (!m_CutsceneFxGroup.IsAlive() || m_CutsceneFxGroup.isLoaded);

    /// <summary>Hands the director's end (raised when the timeline ends, and inside a stop) to <paramref name="onCutsceneFinished"/>.</summary>
    public void Init(Action<PlayableDirector>? onCutsceneFinished)
    {
        if (m_Cutscene.IsAlive() && onCutsceneFinished is not null)
        {
            if (m_Finished is not null)
            {
                m_Cutscene.Stopped -= m_Finished;
            }

            m_Finished = onCutsceneFinished;
            m_Cutscene.Stopped += m_Finished;
        }
    }

    public void LoadDependRes()
    {
        if (m_CutsceneActorGroup.IsAlive())
        {
            m_CutsceneActorGroup.CreateAllActors();
        }

        if (m_CutsceneFxGroup.IsAlive())
        {
            m_CutsceneFxGroup.CreateAllFxs();
        }
    }

    public int GetReplaceCount() => m_CutsceneActorGroup.IsAlive() ? m_CutsceneActorGroup.GetReplaceCount() : 0;

    public bool IsShowWeapon(int index) => m_CutsceneActorGroup.IsAlive() && m_CutsceneActorGroup.IsShowWeapon(index);

    /// <summary>Replaces player actor <paramref name="index"/>; a model that finds no actor goes back to the actor factory.</summary>
    public bool ReplaceActor(int index, CharacterInstance? characterInstance, int style, int occu)
    {
        if (m_CutsceneActorGroup.IsAlive() && m_CutsceneActorGroup.ReplaceActor(index, characterInstance, style, occu))
        {
            return true;
        }

        if (characterInstance is not null)
        {
            ActorManager.GetInstance().RemoveActorInstance(characterInstance);
        }

        return false;
    }

    public void PlayCutscene()
    {
        if (!m_Cutscene.IsAlive())
        {
            return;
        }

        BindTracks();
        m_Cutscene.Play();
    }

    public void PauseCutscene()
    {
        if (m_Cutscene.IsAlive())
        {
            m_Cutscene.Pause();
        }
    }

    public void StopCutscene()
    {
        if (m_Cutscene.IsAlive())
        {
            m_Cutscene.Stop();
        }
    }

    /// <summary>Gives every model back to the actor factory and every effect back to its cache.</summary>
    public void Clear()
    {
        if (m_CutsceneActorGroup.IsAlive())
        {
            m_CutsceneActorGroup.ClearAllActors();
        }

        if (m_CutsceneFxGroup.IsAlive())
        {
            m_CutsceneFxGroup.ClearAllFxs();
        }
    }

    protected override void Awake()
    {
        m_Cutscene ??= GetComponent<PlayableDirector>();
        m_CutsceneActorGroup ??= GetComponent<CutsceneActorGroup>();
        m_CutsceneFxGroup ??= GetComponent<CutsceneFxGroup>();
    }

    protected override void Update()
    {
        if (m_CutsceneActorGroup.IsAlive())
        {
            m_CutsceneActorGroup.OnUpdate();
        }
    }

    protected override void OnDestroy()
    {
        if (m_Cutscene.IsAlive() && m_Finished is not null)
        {
            m_Cutscene.Stopped -= m_Finished;
        }

        m_Finished = null;

        // At quit the actor factory is going too: nothing to give back.
        if (GameFlags.is_playing)
        {
            Clear();
        }
    }

    /// <summary>Each track's binding is the template's child of that name: its actor, camera or story receiver when it has one.</summary>
    private void BindTracks()
    {
        if (m_Cutscene!.Timeline is not { } timeline)
        {
            return;
        }

        foreach (var track in timeline.Tracks)
        {
            if (track.Binding.Length == 0 || m_Cutscene.GetBinding(track.Binding) is not null || Transform.Find(track.Binding) is not { } child)
            {
                continue;
            }

            object target = child.Owner.GetComponent<CutsceneActor>() as object
                ?? child.Owner.GetComponent<CutsceneStoryEvents>() as object
                ?? child.Owner.GetComponent<Camera>() as object
                ?? child.Owner.GetComponent<AudioSource>() as object
                ?? child.Owner;
            m_Cutscene.Bind(track.Binding, target);
        }
    }
}
