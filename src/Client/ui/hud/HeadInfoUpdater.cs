using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>
/// Keeps an entity's head bar at its head in the world: after every frame's updates it places the bar there, scales it
/// with the camera distance (so it keeps its size on screen), turns it to the camera and hides it beyond the hide
/// distance, re-examining a hidden bar only every few frames.
/// </summary>
public partial class HeadInfoUpdater : Component
{
    private const float ClientEntityHeadHeight = 2.5f;

    [NotCloned]
    private BaseEntity? m_Entity;
    [NotCloned]
    private ClientEntity? m_clientEntity;
    [NotCloned]
    private Vector3 m_LastHeadPos;
    [NotCloned]
    private Vector3 m_CurCamPos;
    [NotCloned]
    private bool m_bShow = true;
    [NotCloned]
    private float m_NextCalcFrame;
    [NotCloned]
    private SceneObject? m_EffectObj;
    [NotCloned]
    private Canvas? m_Canvas;
    [NotCloned]
    private float m_CameraDistance;

    [NotCloned]
    private bool m_HiddenByLeave;

    /// <summary>The switch of every head bar's update (the scripts show or hide all bars with it).</summary>
    [OwnedBy<UiStatics>(true)] public static partial bool s_ShowHeadInfo { get; set; }

    public bool isShown => m_bShow;

    public void Init(int entityId)
    {
        m_Entity = EntityManager.GetInstance().GetEntity(entityId);
        m_clientEntity = null;
        ShowAgain();
    }

    public void InitClient(int sheetId)
    {
        m_clientEntity = ClientEntityManager.GetInstance().GetClientEntity(sheetId);
        m_Entity = null;
        ShowAgain();
    }

    // A copy pointed at another character after its own left shows again.
    private void ShowAgain()
    {
        if (m_HiddenByLeave)
        {
            m_HiddenByLeave = false;
            Owner.SetActive(true);
        }
    }

    public void ShowHead(bool show)
    {
        m_bShow = show;
        if (!show)
        {
            Transform.LocalScale = Vector3.Zero;
        }

        m_EffectObj?.SetActive(show);
    }

    protected override void Awake() => m_EffectObj = Transform.Find("layout_name/effect_obj")?.Owner;

    protected override void LateUpdate()
    {
        if (!s_ShowHeadInfo)
        {
            return;
        }

        // A character that left the view takes its model at once; its bar (and name) goes in the same frame, not
        // when the scripts' removal of the copy lands at the frame's end.
        if (m_Entity is { isReleased: true })
        {
            m_Entity = null;
            m_HiddenByLeave = true;
            Owner.SetActive(false);
            return;
        }

        if (m_Entity is not null)
        {
            Place(true);
        }

        if (m_clientEntity is not null)
        {
            Place(false);
        }

        KeepDrawOrder();
    }

    // The bars under one root are drawn in their order there, and two characters' bars overlap on the screen as the
    // characters stand: the nearer bar goes after the farther ones, so the name in front is drawn over the one behind
    // it rather than under it, whichever of the two came into view first.
    private void KeepDrawOrder()
    {
        if (!m_bShow || Transform.Parent is not { } root)
        {
            return;
        }

        int index = Transform.GetSiblingIndex();
        int place = index;
        while (place > 0 && DistanceOf(root.GetChild(place - 1)) < m_CameraDistance)
        {
            place--;
        }

        if (place == index)
        {
            while (place < root.ChildCount - 1 && DistanceOf(root.GetChild(place + 1)) > m_CameraDistance)
            {
                place++;
            }
        }

        if (place != index)
        {
            Transform.SetSiblingIndex(place);
        }
    }

    // Another copy's distance from the camera, a hidden one's as far as can be; anything else under the root stays put.
    private float DistanceOf(Transform sibling) => sibling.Owner.GetComponent<HeadInfoUpdater>() is not { } other ? m_CameraDistance
        : other.m_bShow ? other.m_CameraDistance : float.MaxValue;

    private void Place(bool server)
    {
        if ((server && m_Entity?.entityDisplay is null) || CameraControl.mainCamera is not { } camera)
        {
            return;
        }

        // The bars' world canvas is drawn by the game camera they are placed for, which a scene load replaces.
        m_Canvas ??= Owner.GetComponentInParent<Canvas>()?.RootCanvas;
        if (m_Canvas is { RenderMode: RenderMode.WorldSpace } canvas && !ReferenceEquals(canvas.WorldCamera, camera))
        {
            canvas.WorldCamera = camera;
        }

        if (!m_bShow)
        {
            if (Time.FrameCount < m_NextCalcFrame)
            {
                return;
            }

            m_NextCalcFrame = Time.FrameCount + FlushInterval();
        }

        var head = server ? m_Entity!.GetHeadPosition() : m_clientEntity!.position + new Vector3(0f, ClientEntityHeadHeight, 0f);
        var cam = camera.Transform;
        var camPos = cam.Position;
        bool camStill = Utils.IsEqualEx(camPos, m_CurCamPos);
        if (camStill && Utils.IsEqualEx(head, m_LastHeadPos) && m_bShow)
        {
            return;
        }

        m_CurCamPos = camPos;
        m_LastHeadPos = head;
        var manager = HeadInfoManager.GetInstance();
        float d = Vector3.Distance(camPos, head);
        m_CameraDistance = d;
        if (d < manager.hideDistance)
        {
            // Scaled by the head's depth along the view, not its distance: the bar faces the camera, so its size on
            // the screen goes with depth, and a head far off to the side close by the camera (d large, depth small)
            // scaled by d covered the screen in red. Ahead on the axis the two are the same.
            float depth = MathF.Max(Vector3.Dot(head - camPos, cam.Forward), NearestDepth);
            float scale = depth * manager.headIconFactor;
            Transform.SetPositionAndRotation(head, cam.Rotation);
            Transform.LocalScale = new Vector3(scale, scale, scale);
            if (!m_bShow)
            {
                ShowHead(true);
            }
        }
        else if (m_bShow)
        {
            m_NextCalcFrame = Time.FrameCount + FlushInterval();
            ShowHead(false);
        }
    }

    // A head level with the camera or behind it is out of view; its bar stays small rather than flipping over.
    private const float NearestDepth = 0.05f;

    private static int FlushInterval() => SettingMgr.GetInstance().headInfoSetting?.hide_flush_interval ?? 0;

}
