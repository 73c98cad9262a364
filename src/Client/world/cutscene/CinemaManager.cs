using System.Globalization;
using PBProto;
using Tovrin.Common.ClientEvent;
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Net;

/// <summary>
/// Plays the story cutscenes, one at a time: looks the cutscene up in "cinema_config", loads its template through
/// the cutscene cache, lets it build its actors and effects, plays it with the world view switched off, answers
/// its story events, and when it ends reports it to the server, restores the world and releases everything.
/// </summary>
public class CinemaManager : Tovrin.Common.Singleton<CinemaManager>
{
    /// <summary>The sequencer's default switch: a cutscene track the scene leaves unbound plays on its default target.</summary>
    public static bool s_use_def
    {
        get => PlayableDirector.UseDefaultBindings;
        set => PlayableDirector.UseDefaultBindings = value;
    }

    public const string LoadingPanel = "CinemaLoadingPanel";
    public const string PlayingPanel = "CinemaPanel";
    public const string DialogPanel = "CinemaDialogPanel";
    public const string CaptionPanel = "CinemaCaptionPanel";
    public const string AsidePanel = "AsidePanel";
    public const string AnalyticsKey = "剧情ID";

    public OnCutsceneStaEventHandler? onCutsceneStart;
    public OnCutsceneEventHandler? onCutsceneStaPlay;
    public OnCutsceneEventHandler? onCutsceneFinished;

    private readonly List<CinemaVoiceInfo> m_CurPlayVoiceInfoList = [];
    private readonly ClientEventManager.EventDelegate m_OnLoadSceneFinished;
    private CfgCinemaConfig? m_CfgCinemaConfig;
    private CfgRoleAnimConfig? m_CfgRoleAnimConfig;
    private CfgCinemaVoiceConfig? m_CfgCinemaVoiceConfig;
    private int m_CurCutsceneID;
    private int m_WaitCloseCinemaLoadingFrame;
    private CfgCutsceneInfo? m_CurCfgCutsceneInfo;
    private CutsceneInfo? m_CurCutsceneInfo;
    private ECutsceneStateType m_CutsceneStateType;

    // Each request's token: a load that completes for an older request (reset meanwhile) is recognised by it.
    private int m_RequestToken;

    public CinemaManager() => m_OnLoadSceneFinished = OnLoadSceneFinished;

    public delegate void OnCutsceneStaEventHandler(CutsceneInfo cutsceneInfo);

    public delegate void OnCutsceneEventHandler();

    /// <summary>Cutscene ids handed to <see cref="PreloadCutscene"/>, in order.</summary>
    internal List<int> PreloadRequests { get; } = [];

    /// <summary>The panels this player opened (true) and closed (false), in order.</summary>
    internal List<(string Panel, bool Active)> PanelRequests { get; } = [];

    /// <summary>The requested cutscene; 0 none.</summary>
    public int curCinemaId => m_CurCutsceneID;

    public ECutsceneStateType cutsceneState => m_CutsceneStateType;

    /// <summary>The loaded template copy of the requested cutscene; none before it loads.</summary>
    public CutsceneInfo? curCutsceneInfo => m_CurCutsceneInfo;

    private CfgCinemaConfig? cinemaConfig => m_CfgCinemaConfig ??= XmlCfgManager.GetInstance().GetXmlConfigByName<CfgCinemaConfig>("cinema_config");

    public override void OnInit()
    {
        CutsceneStoryEvents.onPlayBgMusic = OnPlayBgMusicEvent;
        CutsceneStoryEvents.onStopBgMusic = OnStopBgMusicEvent;
        CutsceneStoryEvents.onPlayAside = OnPlayAsideEvent;
        CutsceneStoryEvents.onPlayDialoge = OnPlayDialogeEvent;
        CutsceneStoryEvents.onPlayCaption = OnPlayCaptionEvent;
        ClientEventManager.GetInstance().RegisterEvent(ClientEventID.CE_SceneLoadFinished, m_OnLoadSceneFinished);
    }

    public override void OnReConnect()
    {
    }

    /// <summary>
    /// Requests a cutscene: true when its loading started. Refused (false) while another is requested or its copy is
    /// still current, for an id without a row, and when the template is missing from a partial install (the server
    /// is then told at once that it finished).
    /// </summary>
    public bool PlayCutscene(int id, OnCutsceneStaEventHandler? cutsceneStart, OnCutsceneEventHandler? cutsceneStaPlay, OnCutsceneEventHandler? cutsceneFinished)
    {
        if (m_CurCutsceneID != 0)
        {
            Log.Warning("当前已经在播放剧情：" + m_CurCutsceneID.ToString(CultureInfo.InvariantCulture));
            return false;
        }

        if (m_CurCutsceneInfo.IsAlive())
        {
            Log.Warning("当前已经在播放剧情：" + m_CurCutsceneInfo.Owner.Name);
            return false;
        }

        var row = cinemaConfig?.cutscene.FirstOrDefault(c => c.id == id);
        if (row is null)
        {
            return false;
        }

        List<string>? missing = null;
        if (!MiniClientManager.GetInstance().CheckResExistByName(row.res, EBundleType.EBundle_Cinema, ref missing, true))
        {
            Analytics("微端剧情缺失", id);
            SendFinishReport(id);
            return false;
        }

        m_CurCutsceneID = id;
        m_CurCfgCutsceneInfo = row;
        (onCutsceneStart, onCutsceneStaPlay, onCutsceneFinished) = (cutsceneStart, cutsceneStaPlay, cutsceneFinished);
        Analytics("播放剧情", id);
        if (EntityManager.GetInstance().userEntity is UserEntity user)
        {
            user.userGameState = UserEntity.UserGameState.PlayCutscene;
            user.enableAutoTaskTrack = false;
        }

        AIControllerManager.StopUserAndUserPetAI();
        ShowPanel(LoadingPanel, true);
        m_CutsceneStateType = ECutsceneStateType.ECutsceneState_Loading;
        m_WaitCloseCinemaLoadingFrame = 0;
        var token = ++m_RequestToken;
        CinemaResManager.GetInstance().LoadCutsceneRes(row.res, (key, info) => OnLoadCutsceneComplete(token, key, info));
        return true;
    }

    /// <summary>A cutscene the server asks for: its player actors take the looks the scripts give for <paramref name="param"/>.</summary>
    public void PlayCinemaNotice(int id, string? param)
    {
        var key = param ?? string.Empty;
        PlayCutscene(id, info => OnCinemaStartCallback(info, key), null, null);
    }

    /// <summary>Loads a template ahead of time; the cache keeps its inactive copy for a later request.</summary>
    public void PreloadCutscene(int id)
    {
        PreloadRequests.Add(id);
        if (cinemaConfig?.cutscene.FirstOrDefault(c => c.id == id) is not { } row)
        {
            return;
        }

        // A template a partial install lacks is not preloaded, but its bundles move up the download.
        if (!MiniClientResManager.GetInstance().CheckCutsceneRes(row.res, true))
        {
            return;
        }

        CinemaResManager.GetInstance().LoadCutsceneRes(row.res, null);
    }

    /// <summary>Starts (or resumes) playback now.</summary>
    public void ReallyPlayCutscene()
    {
        m_WaitCloseCinemaLoadingFrame = SettingMgr.GetInstance().common?.close_cinemaloading_frame ?? 0;
        if (m_WaitCloseCinemaLoadingFrame <= 0)
        {
            m_WaitCloseCinemaLoadingFrame = 0;
            ShowPanel(LoadingPanel, false);
        }

        if (!m_CurCutsceneInfo.IsAlive())
        {
            PlayCutsceneFail();
            return;
        }

        switch (m_CutsceneStateType)
        {
            case ECutsceneStateType.ECutsceneState_None or ECutsceneStateType.ECutsceneState_Loading:
                OnCutsceneFinished(m_CurCutsceneInfo.cutscene);
                return;
            case ECutsceneStateType.ECutsceneState_Playing:
                return;
        }

        Once(ref onCutsceneStaPlay)?.Invoke();
        m_CurCutsceneInfo.Owner.SetActive(true);
        m_CurCutsceneInfo.PlayCutscene();
        ShowPanel(PlayingPanel, true);
        if (CameraControl.mainCamera is not null)
        {
            CameraControl.SetCameraCullingMask(false);
        }

        EntityManager.GetInstance().ChangeAllShadowShowState(false);
        if (m_CurCutsceneInfo.IsAlive() && m_CutsceneStateType is ECutsceneStateType.ECutsceneState_Wait or ECutsceneStateType.ECutsceneState_Paused)
        {
            m_CutsceneStateType = ECutsceneStateType.ECutsceneState_Playing;
        }
    }

    public void PauseCurCutscene()
    {
        if (m_CurCutsceneInfo.IsAlive())
        {
            m_CurCutsceneInfo.PauseCutscene();
            m_CutsceneStateType = ECutsceneStateType.ECutsceneState_Paused;
        }
    }

    public void ContinueCurCutscene()
    {
        if (m_CurCutsceneInfo.IsAlive() && m_CurCutsceneInfo.cutscene.IsAlive())
        {
            m_CurCutsceneInfo.cutscene.Play();
            m_CutsceneStateType = ECutsceneStateType.ECutsceneState_Playing;
        }
    }

    /// <summary>Skips: the stop finishes the cutscene (report, end), then the skip is counted.</summary>
    public void StopCurCutscene()
    {
        if (!m_CurCutsceneInfo.IsAlive())
        {
            return;
        }

        var id = m_CurCutsceneID;
        if (m_CurCutsceneInfo.cutscene.IsAlive() && m_CurCutsceneInfo.cutscene.State != DirectorState.Stopped)
        {
            m_CurCutsceneInfo.StopCutscene();
        }
        else
        {
            // Not playing yet: nothing would raise the end, so it ends here.
            OnCutsceneFinished(m_CurCutsceneInfo.cutscene);
        }

        Analytics("剧情跳过", id);
    }

    /// <summary>Whether the current cutscene may be skipped; true when none is requested.</summary>
    public bool EnableSkipCurCutscene() => m_CurCfgCutsceneInfo?.enable_skip ?? true;

    /// <summary>The occupation's own animation for a cutscene animation; the name itself when none is configured.</summary>
    public string GetPlayerRealAnimRes(int style, int weapon_occu, string animName)
    {
        m_CfgRoleAnimConfig ??= XmlCfgManager.GetInstance().GetXmlConfigByName<CfgRoleAnimConfig>("role_anim_config");
        var weapon = m_CfgRoleAnimConfig?.role_info.FirstOrDefault(r => r.style == style)?.weapon_info.FirstOrDefault(w => w.occu == weapon_occu);
        return weapon?.animation.FirstOrDefault(a => a.name == animName)?.res_name is { Length: > 0 } res ? res : animName;
    }

    /// <summary>Loads the occupation's own voice line into the source.</summary>
    public void PlayCinemaVoice(int style, string voiceName, AudioSource? audioSource)
    {
        if (!audioSource.IsAlive())
        {
            return;
        }

        m_CfgCinemaVoiceConfig ??= XmlCfgManager.GetInstance().GetXmlConfigByName<CfgCinemaVoiceConfig>("cinema_voice_config");
        var row = m_CfgCinemaVoiceConfig?.voice_info.FirstOrDefault(v => v.style == style)?.voice.FirstOrDefault(v => v.name == voiceName);
        var voice = new CinemaVoiceInfo();
        m_CurPlayVoiceInfoList.Add(voice);
        voice.Init(row?.res_name is { Length: > 0 } res ? res : voiceName, audioSource);
    }

    /// <summary>The director's end: raised when the timeline ends, and inside a stop.</summary>
    public void OnCutsceneFinished(PlayableDirector? sender)
    {
        var id = m_CurCutsceneID;
        Analytics("剧情结束", id);
        SendFinishReport(id);
        Once(ref onCutsceneFinished)?.Invoke();
        ClearCutsceneData();
        EntityManager.GetInstance().ChangeAllShadowShowState(true);
        if (CameraControl.mainCamera is not null)
        {
            CameraControl.SetCameraCullingMask(true);
        }

        if (m_CurCutsceneInfo.IsAlive() && m_CurCutsceneInfo.changeSceneBgMusic)
        {
            GameSceneManager.GetInstance().PlayCurSceneBgMusic();
        }

        ClearCutsceneRes();
    }

    /// <summary>The scene's own cutscene, once per role: requested and recorded as played (accepted or not).</summary>
    public void OnLoadSceneFinished(ClientEvent eve)
    {
        var id = GameSceneManager.GetInstance().curSceneCfg?.client?.cinema_id ?? 0;
        var data = ClientDataManager.GetInstance();
        if (id == 0 || data.IsCinemaPlayed(id))
        {
            return;
        }

        PlayCutscene(id, null, null, null);
        data.SetCinemaData(id);
    }

    /// <summary>Abandons everything (a scene switch, a server switch, return to login): no report, no callbacks.</summary>
    public override void Clear()
    {
        var requested = m_CurCfgCutsceneInfo is not null;
        ClearCutsceneData();
        if (requested)
        {
            CameraControl.SetCameraCullingMask(true);
            ClearCutsceneRes();
        }

        (onCutsceneStart, onCutsceneStaPlay, onCutsceneFinished) = (null, null, null);
        if (m_WaitCloseCinemaLoadingFrame > 0)
        {
            m_WaitCloseCinemaLoadingFrame = 0;
            ShowPanel(LoadingPanel, false);
        }
    }

    public override void OnUpdate(float deltaTime)
    {
        if (m_WaitCloseCinemaLoadingFrame > 0 && --m_WaitCloseCinemaLoadingFrame == 0)
        {
            ShowPanel(LoadingPanel, false);
        }

        if (m_CutsceneStateType == ECutsceneStateType.ECutsceneState_Wait && m_CurCutsceneInfo.IsAlive() && m_CurCutsceneInfo.isLoaded)
        {
            ReallyPlayCutscene();
        }
    }

    private void ShowPanel(string name, bool active)
    {
        PanelRequests.Add((name, active));
        PanelCoreManager.GetInstance().ShowUIPanel(name, active, null);
    }

    private static void Analytics(string name, int id) =>
        UmengDataManager.GetInstance().OnEvent(name, [AnalyticsKey], [id.ToString(CultureInfo.InvariantCulture)]);

    private static void SendFinishReport(int id) =>
        NetManager.GetInstance().Send((int)SCENE_MOD_MSGID.MSGID_SCENE_CINEMA_PLAY_FINISH_NOTIFY, new PBMsgSceneCinemaPlayFinishNotify { cinema_id = id });

    private static T? Once<T>(ref T? handler)
        where T : Delegate
    {
        var h = handler;
        handler = null;
        return h;
    }

    private void OnLoadCutsceneComplete(int token, string key, CutsceneInfo? cutsceneInfo)
    {
        if (token != m_RequestToken || m_CurCfgCutsceneInfo is null)
        {
            // The request was reset while this loaded: its copy is nobody's now, unless a newer request wants the same template.
            if (cutsceneInfo.IsAlive() && !(m_CurCfgCutsceneInfo is { } current && current.res == key))
            {
                CinemaResManager.GetInstance().DestoryCutscene(key);
            }

            return;
        }

        m_CurCutsceneInfo = cutsceneInfo;
        if (!cutsceneInfo.IsAlive())
        {
            m_CurCutsceneInfo = null;
            PlayCutsceneFail();
            ShowPanel(LoadingPanel, false);
            return;
        }

        try
        {
            Once(ref onCutsceneStart)?.Invoke(cutsceneInfo);
        }
        catch (Exception e)
        {
            Log.Error("A cutscene's start callback failed", e);
        }

        cutsceneInfo.Init(OnCutsceneFinished);
        cutsceneInfo.LoadDependRes();
        m_CutsceneStateType = ECutsceneStateType.ECutsceneState_Wait;
    }

    /// <summary>A cutscene that cannot play: its end runs and the server hears it finished, so nothing waits for it.</summary>
    private void PlayCutsceneFail()
    {
        var id = m_CurCutsceneID;
        if (id != 0)
        {
            SendFinishReport(id);
        }

        Once(ref onCutsceneFinished)?.Invoke();
        ClearCutsceneData();
    }

    private void ClearCutsceneData()
    {
        m_CurCfgCutsceneInfo = null;
        m_CutsceneStateType = ECutsceneStateType.ECutsceneState_None;
        m_CurCutsceneID = 0;
        if (EntityManager.GetInstance().userEntity is UserEntity user)
        {
            user.userGameState = UserEntity.UserGameState.Normal;
            user.enableAutoTaskTrack = true;
        }
    }

    private void ClearCutsceneRes()
    {
        if (m_CurCutsceneInfo is { } info)
        {
            m_CurCutsceneInfo = null;
            if (info.IsAlive())
            {
                info.Clear();
                CinemaResManager.GetInstance().DestoryCutscene(info.Owner.Name);
            }
        }

        foreach (var voice in m_CurPlayVoiceInfoList)
        {
            voice.Dispose();
        }

        m_CurPlayVoiceInfoList.Clear();
        Time.TimeScale = 1f;
        ShowPanel(PlayingPanel, false);
        foreach (var name in (ReadOnlySpan<string>)[DialogPanel, CaptionPanel, AsidePanel])
        {
            if (PanelCoreManager.GetInstance().IsPanelActive(name, false))
            {
                ShowPanel(name, false);
            }
        }
    }

    /// <summary>Replaces the template's player actors: first the looks the scripts give, then players in view by role id.</summary>
    private void OnCinemaStartCallback(CutsceneInfo cutsceneInfo, string param)
    {
        var n = cutsceneInfo.GetReplaceCount();
        var looks = CallLuaMethodManager.GetCinemraReplaceInfo(param);
        var i = 0;
        for (; i < n && i < looks.Count && looks[i] is { } look; i++)
        {
            var model = PlayerInstanceUtils.CreateInstance(look.m_ShenbingID, look.m_Occu, look.m_FashionID, Look(cutsceneInfo, i));
            cutsceneInfo.ReplaceActor(i, model, look.m_Occu, WeaponOccu(look.m_ShenbingID));
        }

        var roles = CallLuaMethodManager.GetCinemaReplayRoleIDList(param, n);
        for (; i < n && i < roles.Count; i++)
        {
            var player = EntityManager.GetInstance().GetPlayerEntityByRoleID(roles[i]);
            if (player is null)
            {
                continue;
            }

            // A copy of the player's look: its occupation and weapon, built afresh for the cutscene.
            var model = PlayerInstanceUtils.CreateInstance(player.GodWeaponId, player.Occupation, 0, Look(cutsceneInfo, i));
            cutsceneInfo.ReplaceActor(i, model, player.Occupation, WeaponOccu(player.GodWeaponId));
        }
    }

    private static PlayerInstanceUtils.PlayerInstanceOtherData Look(CutsceneInfo info, int index) =>
        new() { priorityType = EActorPriorityType.EActorPriority_Story, is_show_weapon = info.IsShowWeapon(index) };

    private static int WeaponOccu(int weaponId) =>
        SheetCfgManager.GetInstance().GetSheetConfigByID<CfgShenbing>(weaponId) is { client: not null } row ? row.occu : 0;

    private void OnPlayBgMusicEvent(int id)
    {
        if (m_CurCutsceneInfo.IsAlive())
        {
            m_CurCutsceneInfo.changeSceneBgMusic = true;
            GameSceneManager.GetInstance().ChangeSceneBgMusic(id);
        }
    }

    private void OnStopBgMusicEvent()
    {
        if (m_CurCutsceneInfo.IsAlive())
        {
            GameSceneManager.GetInstance().StopSceneBgMusic();
        }
    }

    private void OnPlayAsideEvent(int aside_id)
    {
        if (m_CurCutsceneInfo.IsAlive())
        {
            PauseCurCutscene();
            CallLuaMethodManager.PlayCutsceneAside(aside_id);
        }
    }

    private void OnPlayDialogeEvent(int dialoge_id)
    {
        if (m_CurCutsceneInfo.IsAlive())
        {
            PauseCurCutscene();
            CallLuaMethodManager.PlayCutsceneDialoge(dialoge_id);
        }
    }

    private void OnPlayCaptionEvent(int caption_id, bool active)
    {
        if (!m_CurCutsceneInfo.IsAlive())
        {
            return;
        }

        if (active)
        {
            CallLuaMethodManager.PlayCutsceneCaption(caption_id);
        }
        else
        {
            ShowPanel(CaptionPanel, false);
        }
    }
}
