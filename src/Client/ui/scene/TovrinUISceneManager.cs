using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Tovrin.Common;
using Tovrin.Common.ClientEvent;
using Tovrin.Common.Config;
using Tovrin.Engine;

/// <summary>
/// The 3D backdrops behind panels (registered manager). Every backdrop hangs under the persistent root
/// "UISceneRoot", high above the world; a short list, least recently used first, keeps at most
/// <see cref="MAXSCENE"/> of them loaded, each with a show count. While any backdrop object is visible the world
/// camera is off, so only the backdrop's own camera draws. The model side is in TovrinUISceneManager.Models.cs.
/// </summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's field names.")]
public partial class TovrinUISceneManager : BaseSingle<TovrinUISceneManager>
{
    public const string RootName = "UISceneRoot";
    public const string PreloadConfigName = "ui_scene_config";
    public const int DefaultMaxScene = 5;

    private SceneObject? mUISceneRoot;
    private List<UIScene>? mUISceneList;
    private string m_CurUIPanelName = "";
    private string m_CurBgName = "";
    private string m_PreviewBgName = "";
    private readonly string m_layer = "UIScene";
    private SceneObject? m_CurActiveScene;
    private ConfUIScenePreLoad? m_UISceneConfig;
    private bool m_UISceneConfigRead;

    /// <summary>Skips the start-up preload (a device grade's setting).</summary>
    [OwnedBy<UiStatics>(false)] public static partial bool s_DisablePreload { get; set; }

    /// <summary>How many backdrops stay loaded; a device grade may change it.</summary>
    [OwnedBy<UiStatics>(DefaultMaxScene)] public static partial int MAXSCENE { get; set; }

    /// <summary>The named config listing the backdrops to preload, read once; none when missing.</summary>
    public ConfUIScenePreLoad? UISceneConfig
    {
        get
        {
            if (!m_UISceneConfigRead)
            {
                m_UISceneConfigRead = true;
                m_UISceneConfig = XmlCfgManager.GetInstance().GetXmlConfigByName<ConfUIScenePreLoad>(PreloadConfigName);
            }

            return m_UISceneConfig;
        }
    }

    public SceneObject? uiSceneRoot => mUISceneRoot;

    /// <summary>The backdrop list, least recently used first; empty before the first request.</summary>
    internal IReadOnlyList<UIScene> sceneList => mUISceneList ?? [];

    public string curUIPanelName => m_CurUIPanelName;

    public string previewBgName => m_PreviewBgName;

    public SceneObject? curActiveScene => m_CurActiveScene;

    /// <summary>The backdrop now asked for; none while none was.</summary>
    public string? GetCurBgName() => m_CurBgName.Length > 0 ? m_CurBgName : null;

    public override void OnInit()
    {
        mUISceneRoot = SceneObject.Find(RootName);
        if (!mUISceneRoot.IsAlive())
        {
            mUISceneRoot = new SceneObject(RootName);
            SceneObject.MarkPersistent(mUISceneRoot);
            mUISceneRoot.Transform.Position = new Vector3(0f, 2000f, 0f);
        }

        PreLoadUIScene();
        isInited = true;
    }

    public override void DoUpdate(float deltaTime)
    {
        if (showTime <= 0f)
        {
            return;
        }

        // The reveal counts with the engine's frame time, as the rest of the frame does.
        showTime -= Time.DeltaTime;
        if (showTime <= 0f)
        {
            InstanceAnim();
            showTime = 0f;
        }
    }

    public override void OnReConnect() => Clear();

    /// <summary>Forgets every backdrop: hidden ones go through <see cref="ClearObj"/>, the rest are destroyed too.</summary>
    public override void Clear()
    {
        ClearObj();
        if (mUISceneList == null)
        {
            return;
        }

        foreach (var scene in mUISceneList)
        {
            if (scene.Obj.IsAlive())
            {
                SceneObject.Destroy(scene.Obj);
            }

            scene.UISceneClear();
        }

        mUISceneList.Clear();
        SetTPCameraState();
    }

    /// <summary>A panel whose row names a backdrop was opened: show the backdrop, loading it when it is not there.</summary>
    public void LoadUISceneBg(string? bgName, string? panelName)
    {
        ClearBaseData();
        m_CurUIPanelName = panelName ?? "";
        m_CurBgName = bgName ?? "";
        if (string.IsNullOrEmpty(bgName) || IsLoaded(bgName, true))
        {
            return;
        }

        UIResManager.GetInstance().LoadScenePanel(bgName, OnUISceneLoaded);
    }

    /// <summary>Shows a wardrobe backdrop in place of the panel's own; closing the panel hides it too.</summary>
    public void PreviewWardrobeScene(string? bgName)
    {
        if (string.IsNullOrEmpty(bgName) || bgName == m_CurBgName)
        {
            return;
        }

        ClearBaseData();
        m_CurBgName = bgName;
        m_PreviewBgName = bgName;
        if (!IsLoaded(bgName, true))
        {
            UIResManager.GetInstance().LoadScenePanel(bgName, OnUISceneLoaded);
            return;
        }

        PushLoadEnd();
    }

    /// <summary>
    /// Shows (raises the show count) or hides (lowers it) a backdrop. False for an empty name, no list, no such
    /// backdrop or one whose object has not arrived yet.
    /// </summary>
    public bool SetSceneActive(string? panelName, bool status, bool check_preview)
    {
        if (string.IsNullOrEmpty(panelName) || mUISceneList == null)
        {
            return false;
        }

        if (!status && check_preview && m_PreviewBgName.Length > 0 && m_PreviewBgName != panelName)
        {
            var preview = m_PreviewBgName;
            m_PreviewBgName = "";
            SetSceneActive(preview, false, false);
        }

        if (status && mUISceneRoot.IsAlive() && !mUISceneRoot.ActiveSelf)
        {
            mUISceneRoot.SetActive(true);
        }

        var scene = mUISceneList.Find(s => s != null && (s.panelName == panelName || s.panelName == m_CurBgName));
        if (scene == null)
        {
            SetTPCameraState();
            return false;
        }

        if (!scene.Obj.IsAlive())
        {
            return false;
        }

        if (status)
        {
            scene.SetSceneActive(true);
            SetWorldCamera(false);
            PushLoadEnd();
        }
        else if (scene.count == 1)
        {
            scene.SetSceneActive(false);
        }
        else
        {
            scene.count = Math.Max(0, scene.count - 1);
        }

        if (scene.count != 0)
        {
            if (!scene.Obj.ActiveSelf)
            {
                scene.Obj.SetActive(true);
            }
        }
        else
        {
            if (scene.Obj.GetComponent<UISceneBg>() is { } bg && m_OffIndex == -1)
            {
                bg.DestroyEntityObj();
                ClearBaseData();
            }

            scene.Obj.GetComponent<UIZhanhunScene>()?.Clear();
        }

        SetTPCameraState();
        return true;
    }

    /// <summary>True when some loaded backdrop is shown.</summary>
    public bool IsHaveUIScene() => mUISceneList?.Exists(s => s.Obj.IsAlive() && s.count > 0) ?? false;

    /// <summary>False only while a shown backdrop of that name waits for its object.</summary>
    public bool CheckUISceneLoadComplete(string? panelName)
    {
        if (string.IsNullOrEmpty(panelName) || mUISceneList is not { Count: > 0 })
        {
            return true;
        }

        return !mUISceneList.Exists(s => s.panelName == panelName && s.count > 0 && !s.Obj.IsAlive());
    }

    /// <summary>
    /// The current backdrop's object (the last shown entry named after it); every other loaded backdrop is
    /// hidden on the way, so the current one is the only one visible afterwards.
    /// </summary>
    public SceneObject? GetActiveUIScene()
    {
        SceneObject? found = null;
        if (mUISceneList == null)
        {
            return null;
        }

        foreach (var scene in mUISceneList)
        {
            if (!scene.Obj.IsAlive())
            {
                continue;
            }

            if (scene.Obj.Name == m_CurBgName && scene.count > 0)
            {
                scene.Obj.SetActive(true);
                found = scene.Obj;
            }
            else
            {
                scene.SetSceneActive(false);
            }
        }

        return found;
    }

    /// <summary>The loaded backdrop named <paramref name="sceneName"/>, without touching what is visible.</summary>
    public SceneObject? GetMulPlayerUIScene(string? sceneName) =>
        mUISceneList?.Find(s => s.Obj.IsAlive() && s.Obj.Name == sceneName)?.Obj;

    public UIZhanhunScene? GetZhanhunScene() => GetActiveUIScene()?.GetComponent<UIZhanhunScene>();

    public UIWardrobeSceneBg? GetWardrobeScene() => GetActiveUIScene()?.GetComponent<UIWardrobeSceneBg>();

    /// <summary>Shows or hides every backdrop at once; the world camera does the opposite.</summary>
    public void SetMUISceneRoot(bool active)
    {
        if (!mUISceneRoot.IsAlive())
        {
            return;
        }

        mUISceneRoot.SetActive(active);
        SetWorldCamera(!active);
    }

    /// <summary>Shows or hides every backdrop at once, leaving the world camera alone (an avatar view draws).</summary>
    public void SetMUISceneRootByAvatar(bool active)
    {
        if (mUISceneRoot.IsAlive())
        {
            mUISceneRoot.SetActive(active);
        }
    }

    /// <summary>
    /// The camera and placement entry for a model kind: a row of one entry serves everything; otherwise the
    /// first entry of the current panel, the kind and the occupation (0 for any) that does not name the current
    /// backdrop. None when nothing qualifies.
    /// </summary>
    public CfgUISceneCameraInfo? GetCameraParams(ModleEntityType modleType, int cameraId, int occupation)
    {
        if (SheetCfgManager.GetInstance().GetSheetConfigByID<CfgUISceneCameraSheet>(cameraId) is not { } row || row.list is not { } list)
        {
            return null;
        }

        if (list.Count == 1)
        {
            return list[0];
        }

        foreach (var info in list)
        {
            if (info != null && (string.IsNullOrEmpty(info.bg_name) || info.bg_name != m_CurBgName) && info.panelName == m_CurUIPanelName
                && info.modeltype == (int)modleType && (info.occupation == 0 || info.occupation == occupation))
            {
                return info;
            }
        }

        return null;
    }

    /// <summary>
    /// A scene switch or a release of every resource: backdrops no panel shows are hidden, and those not on the
    /// preload list are destroyed and forgotten. Nothing at all without the preload config.
    /// </summary>
    public void ClearObj()
    {
        if (UISceneConfig?.scenename is not { } preload || mUISceneList == null)
        {
            return;
        }

        for (var i = mUISceneList.Count - 1; i >= 0; i--)
        {
            var scene = mUISceneList[i];
            if (scene == null || !scene.Obj.IsAlive() || scene.count > 0)
            {
                continue;
            }

            var obj = scene.Obj;
            if (obj.ActiveSelf)
            {
                scene.SetSceneActive(false);
                if (obj.GetComponent<UISceneBase>() is { } bg)
                {
                    bg.DestroyEntityObj();
                    ClearBaseData();
                }

                SetWorldCamera(true);
            }

            if (!preload.Contains(obj.Name))
            {
                SceneObject.Destroy(obj);
                scene.count = 0;
                mUISceneList.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// Finds or adds the entry of a backdrop, least recently used first: a full list first drops its oldest
    /// entry. True when the backdrop's object is there (and was shown or hidden as asked); the caller loads it
    /// exactly when the answer is false.
    /// </summary>
    internal bool IsLoaded(string panelName, bool status)
    {
        mUISceneList ??= [];
        if (mUISceneList.Count > 0 && mUISceneList.Count >= MAXSCENE)
        {
            var oldest = mUISceneList[0];
            if (oldest.Obj.IsAlive())
            {
                SceneObject.DestroyImmediate(oldest.Obj);
            }

            oldest.count = 0;
            mUISceneList.RemoveAt(0);
        }

        for (var i = mUISceneList.Count - 1; i >= 0; i--)
        {
            var scene = mUISceneList[i];
            if (scene.Obj.IsAlive() && scene.Obj.Name == panelName)
            {
                mUISceneList.RemoveAt(i);
                mUISceneList.Add(scene);
                return SetSceneActive(panelName, status, false);
            }
        }

        if (!mUISceneList.Exists(s => s.panelName == panelName))
        {
            mUISceneList.Add(new UIScene { panelName = panelName, count = status ? 1 : 0 });
        }

        return SetSceneActive(panelName, status, false);
    }

    private void PreLoadUIScene()
    {
        if (s_DisablePreload || UISceneConfig?.scenename is not { } names)
        {
            return;
        }

        foreach (var name in names)
        {
            if (name == null)
            {
                continue;
            }

            if (name.Length == 0)
            {
                break;
            }

            if (!IsLoaded(name, false))
            {
                UIResManager.GetInstance().LoadScenePanel(name, OnPreUISceneLoaded);
            }
        }
    }

    private void OnPreUISceneLoaded(string panelName, SceneObject? obj)
    {
        if (string.IsNullOrEmpty(panelName) || obj == null)
        {
            return;
        }

        obj.SetActive(false);
        AttachParentNode(obj);
        AddCurSceneBg(obj);
    }

    private void OnUISceneLoaded(string panelName, SceneObject? obj)
    {
        if (string.IsNullOrEmpty(panelName) || obj == null)
        {
            return;
        }

        // An arrival whose entry was evicted or forgotten while it loaded would stay hidden and untracked
        // under the root for good: nothing will ever show it, so it goes.
        if (mUISceneList?.Exists(s => s.panelName == obj.Name) != true)
        {
            SceneObject.Destroy(obj);
            return;
        }

        obj.SetActive(true);
        if (mUISceneRoot.IsAlive() && !mUISceneRoot.ActiveSelf)
        {
            mUISceneRoot.SetActive(true);
        }

        AttachParentNode(obj);
        AddCurSceneBg(obj);
        CreateModel();
        SetWorldCamera(false);
        PushLoadEnd();
    }

    private void AttachParentNode(SceneObject obj)
    {
        if (mUISceneRoot.IsAlive())
        {
            obj.Transform.SetParent(mUISceneRoot.Transform, false);
        }
    }

    private void AddCurSceneBg(SceneObject obj)
    {
        foreach (var scene in mUISceneList ?? [])
        {
            if (scene.panelName == obj.Name)
            {
                scene.Obj = obj;
                scene.count = obj.ActiveSelf ? 1 : 0;
            }
        }
    }

    // The world camera draws exactly while no loaded backdrop is visible.
    private void SetTPCameraState()
    {
        if (mUISceneList != null)
        {
            SetWorldCamera(!mUISceneList.Exists(s => s.Obj.IsAlive() && s.Obj.ActiveSelf));
        }
    }

    private static void SetWorldCamera(bool enabled)
    {
        if (CameraControl.instance?.m_MainCamera is { } camera && camera.IsAlive())
        {
            camera.Enabled = enabled;
        }
    }

    private void PushLoadEnd() => ClientEventManager.PushEventToLua(ClientEventID.CE_UISceneLoad_End, true, 0, m_CurUIPanelName);

    /// <summary>One backdrop of the list: its object once loaded and how many panels show it.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's field names.")]
    internal sealed class UIScene
    {
        public SceneObject? Obj;
        public int count;
        public string panelName = "";

        public void SetSceneActive(bool state)
        {
            if (Obj.IsAlive())
            {
                Obj.SetActive(state);
            }

            count = state ? count + 1 : Math.Max(0, count - 1);
        }

        public int GetSceneDisActive() => count;

        public void UISceneClear()
        {
            count = 0;
            Obj = null;
            panelName = "";
        }
    }
}
