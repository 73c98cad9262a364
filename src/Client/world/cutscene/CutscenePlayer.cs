using Tovrin.Engine;

/// <summary>
/// A cutscene actor that looks like a player: built from a body and a weapon, or showing the local player, or
/// replaced by a given look. An actor showing a player's look plays that occupation's animations and voice lines.
/// </summary>
public partial class CutscenePlayer : CutsceneActor, ITimelineAudioTarget
{
    public const string CharacterBaseSuffix = "_characterbase";

    public bool m_IsReplaceUser;
    public bool m_IsShowWeapon;
    public bool m_IsReplacePlayer;
    public string m_ActorMeshName = string.Empty;
    public string m_WeaponMeshName = string.Empty;
    public int m_Style;
    public int m_WeaponOccu;

    private AudioSource? m_PendingVoice;

    /// <summary>Gives the local player's current look (with or without its weapon), its occupation and its weapon's.</summary>
    public delegate CharacterInstance? ReplaceUserHandler(bool showWeapon, out int style, out int occu);

    /// <summary>Installed by the role-creation manager; none until then.</summary>
    [OwnedBy<SceneStatics>(null)] public static partial ReplaceUserHandler? m_OnReplaceUserHandler { get; set; }

    public override bool CreateActorObj()
    {
        if (m_CharacterInstance.IsAlive())
        {
            return true;
        }

        m_LoadResFail = false;
        CharacterInstance? model;
        if (m_IsReplaceUser && m_OnReplaceUserHandler is { } handler)
        {
            model = handler(m_IsShowWeapon, out m_Style, out m_WeaponOccu);
        }
        else
        {
            var info = new CharacterResInfo { actorBone = m_ActorResName + CharacterBaseSuffix, actorAnimator = animatorName };
            info.AddActorElementInfo(EActorElementType.EActorElement_Body, m_ActorMeshName, false, string.Empty);
            info.AddActorElementInfo(EActorElementType.EActorElement_Weapon, m_WeaponMeshName, false, string.Empty);
            model = ActorManager.GetInstance().GetCharacterInstance(info, false, EActorPriorityType.EActorPriority_User);
        }

        if (!Attach(model))
        {
            return false;
        }

        CreateShadow();
        return true;
    }

    /// <summary>
    /// Takes the given look in place of its own; a missing model marks the slot failed. Replacement comes before
    /// creation, which then finds the model present, so a replaced look stands without a blob shadow.
    /// </summary>
    public override bool ReplaceActorObj(CharacterInstance? characterInstance, int style, int occu)
    {
        if (!characterInstance.IsAlive())
        {
            m_LoadResFail = true;
            return false;
        }

        Clear();
        Attach(characterInstance);
        (m_Style, m_WeaponOccu) = (style, occu);
        return true;
    }

    public override void PlayAnimation(string animName, float crossFadeTime, float speed, bool restart, int layer)
    {
        if (m_Style > 0 && m_WeaponOccu > 0)
        {
            animName = CinemaManager.GetInstance().GetPlayerRealAnimRes(m_Style, m_WeaponOccu, animName);
        }

        base.PlayAnimation(animName, crossFadeTime, speed, restart, layer);
    }

    /// <summary>Only a player's look speaks: the template's own look plays no voice.</summary>
    public void PlayVoice(string voiceTypeName, AudioSource? audioSource)
    {
        if (m_Style > 0)
        {
            CinemaManager.GetInstance().PlayCinemaVoice(m_Style, voiceTypeName, audioSource);
        }
    }

    /// <summary>A voice clip arrives later: the source starts once it holds one.</summary>
    public override void OnUpdate()
    {
        base.OnUpdate();
        if (m_PendingVoice.IsAlive() && m_PendingVoice.Clip is not null)
        {
            m_PendingVoice.Play();
            m_PendingVoice = null;
        }
    }

    void ITimelineAudioTarget.PlayTimelineAudio(string clip, float volume, float localTime)
    {
        var source = GetComponent<AudioSource>() ?? Owner.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Volume = volume;
        PlayVoice(clip, source);
        m_PendingVoice = source;
        OnUpdate();
    }

    void ITimelineAudioTarget.StopTimelineAudio(string clip)
    {
        m_PendingVoice = null;
        if (GetComponent<AudioSource>() is { } source)
        {
            source.Stop();
        }
    }
}
