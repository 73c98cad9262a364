using System.Collections;
using Tovrin.Common;
using Tovrin.Common.Resource;
using Tovrin.Engine;

/// <summary>
/// Turns a scene asset name into a loaded, playable scene: unloads the old scene (an empty scene, at most 3 s of
/// real time), lets the resource pipeline load only scene, local-player and UI assets with a raised loader count,
/// loads the scene's bundles (at most 40 s of game time), loads the scene, applies the quality level to its level
/// root, trims, waits 0.2 s and calls the requester back. One request is queued while another loads; progress for
/// the loading panel never goes down. A failed load puts the loader limits and the camera back and ends the
/// loading state at once.
/// </summary>
public sealed partial class SceneResManager : ComponentSingleton<SceneResManager>
{
    private readonly List<AudioSource> m_AudioSourceList = [];

    public const string EmptySceneName = "empty";
    public const string LevelRootName = "NodeLevelInfo";

    /// <summary>Seconds of game time the bundle phase may take.</summary>
    public const float BundleTimeout = 40f;

    /// <summary>Seconds of real time the unload of the old scene is waited for.</summary>
    public const float UnloadTimeout = 3f;

    public const bool ENABLE_FILTER = false;

    private string m_CurLogicSceneName = string.Empty;
    private string m_CurRealSceneName = string.Empty;
    private bool m_IsLoadingScene;
    private string m_NextSceneName = string.Empty;
    private Action? m_NextCallBack;
    private bool m_NextIsReload;
    private bool m_NextReturnLogin;
    private bool m_ReturnLogin;
    private SceneLoadOperation? m_LoadSceneOperation;
    private SceneLoadOperation? m_UnLoadSceneOperation;
    private LoadingTask? m_LoadingTask;
    private bool m_UnLoadSceneEnd;
    private bool m_LoadSceneEnd;
    private bool m_LoadBundleEnd;
    private bool m_DelayState;
    private NodeLevelInfo? m_NodeLevelInfo;
    private readonly float m_DelayTime = 0.1f;
    private float m_StaDelayTime;
    private bool m_StartLoadRes;
    private bool mLoadFailed;
    private float m_CurShowProgress;

    static SceneResManager()
    {
        ComponentRegistry.Register<NodeLevelInfo>();
        ComponentRegistry.Register<SceneTrigger>();
        ComponentRegistry.Register<SceneCameraEffect>();
        ComponentRegistry.Register<SceneTalkAI>();
        ComponentRegistry.Register<CameraControl>();
        ComponentRegistry.Register<FlyDungeonMoveHandler>();
    }

    /// <summary>Tag of scene objects kept out of static batching.</summary>
    [OwnedBy<SceneStatics>("Dynamic_Obj")] public static partial string s_DynamicTag { get; set; }

    /// <summary>Largest mesh, in vertices, that is batched.</summary>
    [OwnedBy<SceneStatics>(1024)] public static partial int s_CombineVertexCount { get; set; }

    /// <summary>The quality applied to each loaded scene.</summary>
    [OwnedBy<SceneStatics>(EDeviceLevel.Gao)] public static partial EDeviceLevel s_QualityLevel { get; private set; }

    /// <summary>The scene asset last requested (loading or loaded).</summary>
    public string curLogicSceneName => m_CurLogicSceneName;

    /// <summary>The scene asset in the engine; empty when the empty scene or nothing is loaded.</summary>
    public string curRealSceneName => m_CurRealSceneName;

    public bool isLoadingScene => m_IsLoadingScene;

    public float miniLoadProgress => 1f;

    /// <summary>The loaded scene's level root; none without one.</summary>
    public NodeLevelInfo? nodeLevelInfo => m_NodeLevelInfo;

    /// <summary>The renderers the last load put in static batches (single material, small enough, not tagged dynamic).</summary>
    internal List<Renderer> combinedRenderers { get; } = [];

    /// <summary>
    /// The combined progress of the four phases (unload 0.2, bundles 0.5, scene 0.2, closing wait 0.1): it only
    /// moves forward, halfway towards the sum each time it is read, and is 1 only when every phase is complete.
    /// </summary>
    public float cur_progress
    {
        get
        {
            float wait = m_DelayTime < 0.1f ? 1f
                : !m_DelayState ? 0f
                : Math.Min((Tovrin.Engine.Time.GameTime - m_StaDelayTime) / m_DelayTime, 1f);
            float scene = m_LoadSceneEnd ? 1f : m_LoadSceneOperation?.Progress ?? 0f;
            float bundles;
            if (m_LoadBundleEnd)
            {
                bundles = 1f;
            }
            else if (m_LoadingTask is null)
            {
                bundles = m_StartLoadRes ? 1f : 0f;
            }
            else
            {
                bundles = (0.5f * (m_LoadingTask.GetMainResource()?.loadProgress ?? 0f)) + (0.5f * m_LoadingTask.progress);
            }

            float unload = m_UnLoadSceneEnd ? 1f : m_UnLoadSceneOperation?.Progress ?? 0f;
            var sum = (0.1f * wait) + (0.2f * scene) + (0.5f * bundles) + (0.2f * unload);
            if (wait >= 1f && scene >= 1f && bundles >= 1f && unload >= 1f)
            {
                m_CurShowProgress = 1f;
                return 1f;
            }

            if (sum > m_CurShowProgress)
            {
                m_CurShowProgress += (sum - m_CurShowProgress) * 0.5f;
            }

            return m_CurShowProgress;
        }
    }

    /// <summary>
    /// Asks for a scene: the one loading is not asked again, another one during a load is queued (a newer request
    /// replaces the queued one), a load for the return to login restarts whatever runs.
    /// </summary>
    public void LoadScene(string sceneRes, Action? callback, bool reload, bool returnLogin)
    {
        m_NextSceneName = string.Empty;
        m_NextCallBack = null;
        m_NextIsReload = false;
        m_NextReturnLogin = false;
        if (m_CurLogicSceneName.Length > 0 && m_CurLogicSceneName == sceneRes && m_IsLoadingScene)
        {
            return;
        }

        if (m_IsLoadingScene && !returnLogin && sceneRes != m_CurLogicSceneName)
        {
            m_NextSceneName = sceneRes;
            m_NextCallBack = callback;
            m_NextIsReload = reload;
            return;
        }

        StopAllRoutines();
        ClearAllRes(reload, returnLogin);
        ResetState();
        m_ReturnLogin = returnLogin;
        m_CurLogicSceneName = sceneRes ?? string.Empty;
        StartRoutine(LoadSceneInternal(m_CurLogicSceneName, callback));
    }

    /// <summary>Loads the current scene again over itself (no empty scene first).</summary>
    public void ReloadScene(Action? callback)
    {
        UILoadingPanel.s_Instance?.Show(GameSceneManager.GetInstance().scene_id, false);
        var name = m_CurRealSceneName;
        m_CurRealSceneName = string.Empty;
        LoadScene(name, callback, true, false);
    }

    /// <summary>Releases the scene's resources and resets the flags without loading.</summary>
    public void Clear(bool reload, bool returnLogin)
    {
        StopAllRoutines();
        ClearAllRes(reload, returnLogin);
        ResetState();
    }

    /// <summary>Hides (or shows) named children of the level root.</summary>
    public void DisableObjs(IEnumerable<string>? list, bool disable)
    {
        if (list is null || m_NodeLevelInfo is null)
        {
            return;
        }

        foreach (var name in list)
        {
            DisableObjs(name, disable);
        }
    }

    public void DisableObjs(string? name, bool disable)
    {
        if (string.IsNullOrEmpty(name) || m_NodeLevelInfo is null || !m_NodeLevelInfo.IsAlive())
        {
            return;
        }

        m_NodeLevelInfo.Transform.Find(name)?.Owner.SetActive(!disable);
    }

    public void SetSceneQuality(EDeviceLevel level)
    {
        if (level == s_QualityLevel)
        {
            return;
        }

        s_QualityLevel = level;
        if (m_NodeLevelInfo.IsAlive())
        {
            m_NodeLevelInfo.SetSceneQualityLevel(level);
        }
    }

    /// <summary>The scene's own sound sources (collected under the level root at load) follow the music volume.</summary>
    public void OnMusicVolumeChange(float volume)
    {
        foreach (var source in m_AudioSourceList)
        {
            if (source.IsAlive())
            {
                source.Volume = volume;
            }
        }
    }

    /// <summary>The scene's own sound sources, for the sound manager and tests.</summary>
    public IReadOnlyList<AudioSource> sceneAudioSources => m_AudioSourceList;

    private IEnumerator LoadSceneInternal(string name, Action? callback)
    {
        LogSceneInfo("LoadSceneInternal Begin");
        PerformanceMonitor.s_CheckStatistics = false;
        CameraControl.SetCameraCullingMask(false);
        m_IsLoadingScene = true;
        if (name.Length == 0 || name == m_CurRealSceneName)
        {
            yield return null;
            OnLoadSceneComplete(callback);
            yield break;
        }

        yield return UnloadScene();
        var processor = ResourceProcessor.instance;
        processor.EnableLimitAndRegisterAllow(EAssetType.EAsset_Scene);
        processor.EnableLimitAndRegisterAllow(EAssetType.EAsset_User);
        processor.EnableLimitAndRegisterAllow(EAssetType.EAsset_UI);
        processor.OpenMaxLoadCount();
        yield return LoadSceneRes(name);
        if (mLoadFailed)
        {
            Fail();
            yield break;
        }

        LogSceneInfo("LoadSceneAsync Begin");
        yield return LoadSceneAsync(name);
        if (mLoadFailed)
        {
            Fail();
            yield break;
        }

        LogSceneInfo("LoadSceneAsync End");
        RestoreLimits();
        HandleLoadRes();
        CombineMesh();
        ClearSceneRes(true, false);
        processor.UnloadUnusedAssets();
        // The collection the load ends with also hands the freed room of both heaps back to the system.
        ProcessMemory.GiveBackFreed("loading " + name);
        m_DelayState = true;
        m_StaDelayTime = Tovrin.Engine.Time.GameTime;
        yield return Wait.Seconds(m_DelayTime + 0.1f);
        OnLoadSceneComplete(callback);
    }

    private IEnumerator UnloadScene()
    {
        if (m_CurRealSceneName.Length == 0)
        {
            m_UnLoadSceneEnd = true;
            yield break;
        }

        m_CurRealSceneName = string.Empty;
        SceneLoader.RegisterEmptyScene(EmptySceneName);
        m_UnLoadSceneOperation = SceneLoader.LoadAsync(EmptySceneName);
        var deadline = Tovrin.Engine.Time.RealtimeSinceStartup + UnloadTimeout;
        while (!m_UnLoadSceneOperation.IsDone && Tovrin.Engine.Time.RealtimeSinceStartup < deadline)
        {
            yield return null;
        }

        m_UnLoadSceneEnd = true;
        ResourceProcessor.instance.UnloadUnusedAssets();
    }

    private IEnumerator LoadSceneRes(string name)
    {
        LogSceneInfo("LoadSceneRes Begin");
        m_StartLoadRes = true;
        var processor = ResourceProcessor.instance;
        var paths = processor.GetSceneDependencies(name, false) ?? [];
        var main = processor.GetResPath(name, EBundleType.EBundle_Scene);
        if (!paths.Contains(main))
        {
            paths = [main, .. paths];
        }

        m_LoadingTask = processor.CreateResLoadingTask(paths, null, EAssetType.EAsset_Scene, AssetPathType.Type_Default, true, main, null);
        if (m_LoadingTask is null)
        {
            Log.Warning("CreateResLoadingTask is null : " + name);
            yield break;
        }

        var deadline = Tovrin.Engine.Time.GameTime + BundleTimeout;
        while (!m_LoadingTask.isDone && Tovrin.Engine.Time.GameTime < deadline)
        {
            yield return null;
        }

        m_StartLoadRes = false;
        if (!m_LoadingTask.isDone)
        {
            Log.Error("SceneLoadingTask not done");
            foreach (var resource in m_LoadingTask.resourceList)
            {
                if (resource.resStateType != EResStateType.EResState_Loaded)
                {
                    mLoadFailed = true;
                    Log.Error(resource.ResourceKey + " ---- " + resource.resStateType);
                }
            }

            LogSceneInfo("LoadSceneRes End");
            yield break;
        }

        yield return null;
        LogSceneInfo("LoadSceneRes End");
    }

    private IEnumerator LoadSceneAsync(string name)
    {
        m_LoadBundleEnd = true;
        m_CurRealSceneName = name;
        m_LoadSceneOperation = SceneLoader.LoadAsync(name);
        yield return m_LoadSceneOperation;
        m_LoadSceneEnd = true;
        if (m_LoadSceneOperation.Scene is null)
        {
            // The package did not hold a scene that loads (its bundle was missing, or its content broken).
            mLoadFailed = true;
            m_CurRealSceneName = string.Empty;
        }
    }

    private void HandleLoadRes()
    {
        var root = SceneObject.Find(LevelRootName);
        m_AudioSourceList.Clear();
        if (root is not null)
        {
            root.GetComponentsInChildren(false, m_AudioSourceList);
            var sounds = SoundManager.GetInstance();
            OnMusicVolumeChange(sounds.enableMusic ? sounds.musicVolume : 0f);
        }

        m_NodeLevelInfo = root?.GetComponent<NodeLevelInfo>();
        if (m_NodeLevelInfo is null)
        {
            return;
        }

        m_NodeLevelInfo.SetSceneQualityLevel(s_QualityLevel);
        m_NodeLevelInfo.StartDynamicLoadNode(false, true);
    }

    /// <summary>
    /// Static batching: the renderers under the level root with one shared material, not tagged dynamic, and a mesh
    /// of at most <see cref="s_CombineVertexCount"/> vertices (or none) are kept as the scene's static batch.
    /// </summary>
    internal void CombineMesh()
    {
        combinedRenderers.Clear();
        if (m_NodeLevelInfo is null)
        {
            return;
        }

        var renderers = new List<MeshRenderer>();
        m_NodeLevelInfo.Owner.GetComponentsInChildren(false, renderers);
        foreach (var renderer in renderers)
        {
            if (renderer.SharedMaterials is not [{ }] || renderer.CompareTag(s_DynamicTag))
            {
                continue;
            }

            var mesh = renderer.GetComponent<MeshFilter>()?.SharedMesh;
            if (mesh is null || mesh.VertexCount <= s_CombineVertexCount)
            {
                combinedRenderers.Add(renderer);
            }
        }
    }

    private void OnLoadSceneComplete(Action? callback)
    {
        LogSceneInfo("ActionDelegate");
        PerformanceMonitor.s_CheckStatistics = true;
        CameraControl.instance?.AdoptSceneCamera();
        CameraControl.SetCameraCullingMask(true);
        try
        {
            callback?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error("The scene's completion failed", e);
        }

        m_IsLoadingScene = false;
        if (m_NextSceneName.Length > 0)
        {
            LoadScene(m_NextSceneName, m_NextCallBack, m_NextIsReload, m_NextReturnLogin);
            return;
        }

        if (!GameSceneManager.s_CinemaPlaying)
        {
            UILoadingPanel.s_Instance?.Close(true);
        }

        if (CameraControl.mainCamera is { } camera)
        {
            SceneCameraEffect.EnableCameraEffect(camera.Transform);
        }
    }

    /// <summary>
    /// A failed load: the loader limits and the camera go back as they were and the loading state ends at once,
    /// so the player is not left behind a closed camera until the 60 s watchdog fires.
    /// </summary>
    private void Fail()
    {
        var returnLogin = m_ReturnLogin;
        Log.Error("Scene load failed: " + m_CurLogicSceneName);
        RestoreLimits();
        CameraControl.SetCameraCullingMask(true);
        PerformanceMonitor.s_CheckStatistics = true;
        GameSceneManager.GetInstance().Clear();
        ClearAllRes(false, true);
        ResetState();
        m_CurLogicSceneName = string.Empty;
        ScriptCalls.CallMethod("CallMethodFromHost", "LoadSceneFailed", 1);
        GameSceneManager.GetInstance().OnSceneLoadFailed(returnLogin);
    }

    private static void RestoreLimits()
    {
        var processor = ResourceProcessor.instance;
        processor.RecoverNormalLoadCount();
        processor.DisableLimitAndRegisterAllow();
    }

    private void ResetState()
    {
        mLoadFailed = false;
        m_CurShowProgress = 0f;
        m_IsLoadingScene = false;
        m_LoadSceneOperation = null;
        m_UnLoadSceneOperation = null;
        m_UnLoadSceneEnd = false;
        m_LoadSceneEnd = false;
        m_LoadBundleEnd = false;
        m_DelayState = false;
        m_StartLoadRes = false;
        m_NodeLevelInfo = null;
        m_AudioSourceList.Clear();
    }

    private void ClearAllRes(bool reload, bool returnLogin)
    {
        ClearSceneRes(true, true);
        if (!reload)
        {
            ResourceManager.UnLoadAllRes(returnLogin);
        }
    }

    private void ClearSceneRes(bool unloadUnuse, bool unloadAllLoadedObjects)
    {
        m_LoadingTask?.Dispose(unloadUnuse, unloadAllLoadedObjects);
        m_LoadingTask = null;
        if (unloadAllLoadedObjects && m_NodeLevelInfo.IsAlive())
        {
            m_NodeLevelInfo.ClearAllResRef();
            m_NodeLevelInfo = null;
        }
    }

    private void LogSceneInfo(string message) =>
        Log.Info($"{m_CurLogicSceneName} {message} -- {Tovrin.Engine.Time.FrameCount} -- {Tovrin.Engine.Time.GameTime.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)} -- {SystemClock.Now.ToString("HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture)}");
}
