using System.Globalization;
using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>
/// Head-info copies: copies of a panel's head-bar template under one root that outlives scene loads, each a
/// sub-control of its panel with an updater that keeps it over its entity.
/// </summary>
public static partial class PanelManager
{
    public const int HeadRootSortingOrder = 10;

    private static readonly Owned<RectTransform?> s_headRoot = LuaStatics.Own<RectTransform?>(null);
    private static readonly Owned<SceneObject?> s_mainCanvas = LuaStatics.Own<SceneObject?>(null);

    /// <summary>The head-info root, made on first use: stretched over its parent, at the main canvas's scale, drawn in the world by the main camera.</summary>
    public static Transform HeadRoot
    {
        get
        {
            if (s_headRoot.Value.IsAlive())
            {
                return s_headRoot.Value;
            }

            var rect = UiBuild.Stretch(HeadInfoRootName, null);
            var go = rect.Owner;
            SceneObject.MarkPersistent(go);
            if (!s_mainCanvas.Value.IsAlive())
            {
                s_mainCanvas.Value = SceneObject.Find(PanelCoreManager.CanvasName);
            }

            rect.LocalScale = s_mainCanvas.Value is { } canvas ? canvas.Transform.LocalScale : Vector3.One;
            var own = go.AddComponent<Canvas>();
            own.RenderMode = RenderMode.WorldSpace;
            own.WorldCamera = Camera.Main;
            own.SortingOrder = HeadRootSortingOrder;
            s_headRoot.Value = rect;
            return rect;
        }
    }

    /// <summary>A head-info copy over a server entity; its sub-control id, or -1.</summary>
    public static int AddHeadInfo(int pid, int template_id, int entity_id) =>
        AddHead(pid, template_id, "head_" + entity_id.ToString(CultureInfo.InvariantCulture), updater => updater.Init(entity_id));

    /// <summary>A head-info copy over a client-only entity, by its sheet id; its sub-control id, or -1.</summary>
    public static int AddClientHeadInfo(int pid, int template_id, int sheet_id) =>
        AddHead(pid, template_id, "head_client_" + sheet_id.ToString(CultureInfo.InvariantCulture), updater => updater.InitClient(sheet_id));

    /// <summary>Points an existing head-info copy at another server entity.</summary>
    public static void FreshHeadInfo(int pid, int sub_id, int entity_id) =>
        Fresh(pid, sub_id, "head_" + entity_id.ToString(CultureInfo.InvariantCulture), updater => updater.Init(entity_id));

    public static void FreshClientHeadInfo(int pid, int sub_id, int sheet_id) =>
        Fresh(pid, sub_id, "head_client_" + sheet_id.ToString(CultureInfo.InvariantCulture), updater => updater.InitClient(sheet_id));

    /// <summary>
    /// Shows or hides every head-info copy: by the updaters' show flag and moving the root off to the parking
    /// place, or, while the UI root is hidden by setting, by switching the root itself.
    /// </summary>
    public static void SetAllHeadActive(bool active)
    {
        s_allHeadActive.Value = active;
        var root = HeadRoot;
        if (!SettingMgr.GetInstance().hide_ui_root)
        {
            HeadInfoUpdater.s_ShowHeadInfo = active;
            root.LocalPosition = active ? Vector3.Zero : PanelCoreManager.HidePosition;
        }
        else if (root.Owner.ActiveSelf != active)
        {
            root.Owner.SetActive(active);
        }
    }

    /// <summary>Destroys every head-info copy and frees their sub-control ids; the root stays.</summary>
    public static void RemoveAllHeadInfo()
    {
        var root = HeadRoot;
        for (int i = root.ChildCount - 1; i >= 0; i--)
        {
            DestroyCopy(root.GetChild(i).Owner);
        }
    }

    /// <summary>
    /// Destroys the head-info copy <paramref name="sub_id"/> of the panel and frees its id: a copy the scripts no
    /// longer show must go, or every entity that comes into view again leaves one more behind. Nothing for an id
    /// that names no head-info copy.
    /// </summary>
    public static void RemoveHeadInfo(int pid, int sub_id)
    {
        if (Lua(pid) is not { } lua || lua.GetControlLuaBehaviourByID(sub_id) is not { } sub
            || !ReferenceEquals(sub.Transform.Parent, s_headRoot.Value) || !s_headRoot.Value.IsAlive())
        {
            return;
        }

        DestroyCopy(sub.Owner);
    }

    private static int AddHead(int pid, int template_id, string name, Action<HeadInfoUpdater> point)
    {
        if (Lua(pid) is not { } lua || lua.GetUIObjectById(template_id) is not { } template)
        {
            return -1;
        }

        var copy = SceneObject.Instantiate(template, HeadRoot);
        Place(copy, name);
        var sub = copy.GetComponent<ControlLuaBehaviour>() ?? copy.AddComponent<ControlLuaBehaviour>();
        var id = lua.AddControlLuaBehaviour(sub);
        if (id != -1)
        {
            // The panel is kept with the copy, so that the copy frees its id when it goes.
            sub.Init(pid, id);
        }

        point(copy.GetComponent<HeadInfoUpdater>() ?? copy.AddComponent<HeadInfoUpdater>());
        return id;
    }

    private static void Fresh(int pid, int sub_id, string name, Action<HeadInfoUpdater> point)
    {
        if (Panel(pid, sub_id) is { } sub)
        {
            sub.Owner.Name = name;
            point(sub.Owner.GetComponent<HeadInfoUpdater>() ?? sub.Owner.AddComponent<HeadInfoUpdater>());
        }
    }
}
