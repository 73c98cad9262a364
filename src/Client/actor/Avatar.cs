/*
 * Renders a model through a dedicated camera into a texture that UI elements show, directly or
 * through a material. InitAvatar comes first: it records the user, builds or reuses the camera,
 * frames the model and adds the optional shadow and light. The camera then stays disabled until
 * GetAvatarTexture or GetAvatarMat binds the texture and starts drawing. ReleaseAvatar drops the
 * texture and camera once no user is left, whereas Clear drops them at once together with the
 * material, light and shadow panel.
 */
using System.Numerics;
using Tovrin.Common.Config;
using Tovrin.Engine;

public enum ECameraType
{
    Perspective = 0,
    Orthographic = 1,
}

public enum ERenderTargetType
{
    EFullRenderTarget = 0,
    EHalfRenderTarget = 1,
    EHeadRenderTarget = 2,
}

/// <summary>
/// One model drawn into a texture for a UI element: its own camera, render texture and a material showing it,
/// framed by a row of the avatar sheet, optionally with a projected shadow on a receiving plane and a light of
/// its own. The texture and camera stay until the last user releases them.
/// </summary>
public class Avatar
{
    private Camera? m_AvatarCamera;
    private RenderTexture? m_RenderTexture;
    private Material? m_AvatarMat;
    private int m_Index;
    /// <summary>
    /// These sizes are read only when the texture is created, so changing them does not resize a
    /// live one.
    /// </summary>
    private int m_RenderTextureWidth = 1024;
    private int m_RenderTextureHeight = 1024;
    private Vector3 m_ObjPos;
    private SceneObject? m_ShadowPanel;
    private Light? m_AvatarLight;
    /// <summary>
    /// Holds each user once, however often it calls InitAvatar, so a single ReleaseAvatar per user
    /// is enough.
    /// </summary>
    private readonly List<SceneObject> m_UseAvatarObjList = [];
    private ShadowRender? m_ShadowRender;

    public Camera? avatarCamera => m_AvatarCamera;

    public ShadowRender? shadowRender => m_ShadowRender;

    internal Light? avatarLight => m_AvatarLight;

    internal int userCount => m_UseAvatarObjList.Count;

    /// <summary>
    /// Reading this has a side effect: a missing or released texture is made anew at the stored
    /// size and bound to the living camera.
    /// </summary>
    public RenderTexture renderTexture
    {
        get
        {
            if (m_RenderTexture == null || m_RenderTexture.IsReleased)
            {
                m_RenderTexture = new RenderTexture(m_RenderTextureWidth, m_RenderTextureHeight, "J8RenderTexture" + m_Index.ToString(System.Globalization.CultureInfo.InvariantCulture));
                if (m_AvatarCamera.IsAlive())
                {
                    m_AvatarCamera.TargetTexture = m_RenderTexture;
                }
            }

            return m_RenderTexture;
        }
    }

    /// <summary>
    /// Made on first use. While the unlit shader cannot be found this stays null and the next read
    /// tries again.
    /// </summary>
    public Material? avatarMat
    {
        get
        {
            if (m_AvatarMat == null && Shader.Find(Shader.UnlitName) is { } shader)
            {
                m_AvatarMat = new Material(shader, "Avatar");
            }

            return m_AvatarMat;
        }
    }

    /// <summary>Sets up the view of a model; true when camera, framing and the row's shadow and light are all in place.</summary>
    public bool InitAvatar(SceneObject? obj, int layer, ECameraType cameraType, ERenderTargetType renderType, Transform? parent, CfgAvatarInfo? info,
        int width, int height, SceneObject? user, int index)
    {
        m_Index = index;
        if (obj == null)
        {
            return false;
        }

        // The user is recorded before the row is checked, so a call that returns false for a null
        // row still leaves a user that has to be released.
        if (user != null && !m_UseAvatarObjList.Contains(user))
        {
            m_UseAvatarObjList.Add(user);
        }

        foreach (var ps in obj.GetComponentsInChildren<ParticleSystem>())
        {
            ps.Play(true);
        }

        var model = cameraType != ECameraType.Perspective ? info?.modelOrthoGraphicCamera : info?.modelPerspectiveCamera;
        // Without a sheet row the camera is still created, but it is not framed and the result is
        // false.
        if (info == null)
        {
            InitCameraInfo(layer, width, height, parent, index);
            return false;
        }

        if (model != null)
        {
            obj.Transform.LocalEulerAngles = model.rot;
        }

        InitCameraInfo(layer, width, height, parent, index);
        // SetAvatarCamera adds this world position to the row's offset, so it must be read before
        // the framing below.
        m_ObjPos = obj.Transform.Position;
        var ortho = cameraType == ECameraType.Orthographic;
        // Any render type other than head or half falls through to the full framing of the chosen
        // projection.
        var framing = (ortho, renderType) switch
        {
            (true, ERenderTargetType.EHeadRenderTarget) => info.headOrthoGraphicCamera,
            (true, ERenderTargetType.EHalfRenderTarget) => info.halfOrthoGraphicCamera,
            (true, _) => info.fullOrthoGraphicCamera,
            (false, ERenderTargetType.EHeadRenderTarget) => info.headPerspectiveCamera,
            (false, ERenderTargetType.EHalfRenderTarget) => info.halfPerspectiveCamera,
            _ => info.fullPerspectiveCamera,
        };
        SetAvatarCamera(obj, ortho, framing);
        if (info.isOpenShadow)
        {
            SetAvatarShadow(obj, info);
        }

        if (info.isOpenLight)
        {
            SetAvatarLight(parent, info, layer);
        }

        return true;
    }

    private void InitCameraInfo(int layer, int width, int height, Transform? parent, int index)
    {
        // With no material to show the texture, no camera is made, and the later steps that need
        // one return early.
        if (avatarMat == null)
        {
            return;
        }

        // A new size is taken only while no live texture exists: after a 512 by 512 texture is
        // made, a call asking for 256 by 256 keeps the 512 one.
        if (m_RenderTexture == null || m_RenderTexture.IsReleased)
        {
            m_RenderTextureWidth = width;
            m_RenderTextureHeight = height;
        }

        // A living camera is reused. Assigning the mask drops layers added earlier, such as the
        // shadow layer, which SetAvatarShadow adds back when the row opens a shadow.
        if (m_AvatarCamera.IsAlive())
        {
            m_AvatarCamera.CullingMask = LayerBit(layer);
            return;
        }

        var obj = new SceneObject("FullAvatarCam" + index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (parent != null)
        {
            obj.Transform.SetParent(parent, false);
        }

        m_AvatarCamera = obj.AddComponent<Camera>();
        InitializeCamera(m_AvatarCamera, new Color(0f, 0f, 0f, 0f), layer);
        // Stays off until GetAvatarTexture gives it a target, so it does not draw before then.
        m_AvatarCamera.Enabled = false;
    }

    private static void InitializeCamera(Camera? camera, Color clear, int layer)
    {
        if (camera == null)
        {
            return;
        }

        // The caller passes a clear colour with zero alpha, so pixels the model does not cover
        // stay transparent in the texture. The projection values set here are defaults that
        // SetAvatarCamera replaces.
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = clear;
        camera.Depth = 1f;
        camera.Orthographic = true;
        camera.CullingMask = LayerBit(layer);
        camera.OrthographicSize = 0.85f;
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = 100f;
    }

    private void SetAvatarCamera(SceneObject obj, bool orthographic, CfgCameraRenderInfo? row)
    {
        if (!m_AvatarCamera.IsAlive())
        {
            return;
        }

        var t = m_AvatarCamera.Transform;
        t.Position = Vector3.Zero;
        t.Rotation = Quaternion.Identity;
        if (row != null)
        {
            // The position is in world space, offset from the model: a row at (0, 1, 3) and a
            // model at (10, 0, 0) put the camera at (10, 1, 3). The rotation is relative to the
            // camera's parent.
            t.Position = row.pos + m_ObjPos;
            t.LocalEulerAngles = row.rot;
            m_AvatarCamera.Orthographic = orthographic;
            if (orthographic)
            {
                // The row's single param is the orthographic size here and the field of view in
                // the other branch, so its meaning depends on the projection.
                m_AvatarCamera.OrthographicSize = row.param;
            }
            else
            {
                m_AvatarCamera.FieldOfView = row.param;
            }

            return;
        }

        // With no framing row the camera hangs on the model itself, two units along its local Z
        // axis, and is turned half round to look back at it.
        t.SetParent(obj.Transform, false);
        t.LocalPosition = Vector3.UnitZ * 2f;
        t.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        m_AvatarCamera.Orthographic = true;
        m_AvatarCamera.OrthographicSize = 0.5f;
    }

    private void SetAvatarShadow(SceneObject obj, CfgAvatarInfo row)
    {
        if (!m_AvatarCamera.IsAlive())
        {
            return;
        }

        var cameraObj = m_AvatarCamera.Owner;
        // Looked up again on each call because the component lives on the camera's object and goes
        // when DropTarget destroys that object. Quality is set only when the component is first
        // added.
        m_ShadowRender = cameraObj.GetComponent<ShadowRender>();
        if (m_ShadowRender == null)
        {
            m_ShadowRender = cameraObj.AddComponent<ShadowRender>();
            m_ShadowRender.setUIShadowQuality(ShadowRender.ShadowQuality.Hight, true);
        }

        m_ShadowPanel ??= ShadowPanel();
        // The panel becomes a sibling of the model at the same local position, but with no
        // rotation of its own, so turning the model does not tilt the receiving plane.
        m_ShadowPanel.Transform.SetParent(obj.Transform.Parent, false);
        m_ShadowPanel.Transform.LocalPosition = obj.Transform.LocalPosition;
        m_ShadowPanel.Transform.LocalRotation = Quaternion.Identity;
        m_ShadowPanel.Transform.LocalScale = Vector3.One;
        AddCameraLayer(Layers.NameToLayer("UI_Shadow"));
        m_ShadowRender._lightDirection = row.shadow_lightDir;
        m_ShadowRender.OpenShadow(obj.Transform, null);
    }

    /// <summary>A flat lit square under the model that receives its shadow.</summary>
    private static SceneObject ShadowPanel()
    {
        var panel = new SceneObject("ShadowPanel");
        panel.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Plane(3f, 3f, name: "ShadowPanel");
        var renderer = panel.AddComponent<MeshRenderer>();
        renderer.ShadowCasting = false;
        if (Shader.Find(Shader.LitName) is { } lit)
        {
            renderer.SharedMaterial = new Material(lit, "ShadowPanel");
        }

        return panel;
    }

    /// <summary>
    /// The view's own light. The sheet packs its colour as four bytes; each channel is the byte over 255, so a
    /// full byte is full brightness rather than 255 times it.
    /// </summary>
    private void SetAvatarLight(Transform? parent, CfgAvatarInfo? row, int layer)
    {
        _ = layer;
        if (row == null)
        {
            return;
        }

        // One light is kept and updated on later calls. It outlives the release of the last user
        // and is destroyed in Clear.
        if (!m_AvatarLight.IsAlive())
        {
            var obj = new SceneObject("MainAvatarLight");
            if (parent != null)
            {
                obj.Transform.SetParent(parent, false);
            }

            m_AvatarLight = obj.AddComponent<Light>();
        }

        m_AvatarLight.Owner.SetActive(row.isOpenLight);
        var c = row.lightColor;
        m_AvatarLight.Color = new Color(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
        m_AvatarLight.Transform.LocalEulerAngles = row.lightDir;
        m_AvatarLight.Intensity = row.intensity;
    }

    public RenderTexture? GetAvatarTexture()
    {
        // Read through the property, so a texture that was released is recreated before the camera
        // is bound to it.
        var texture = renderTexture;
        if (!m_AvatarCamera.IsAlive())
        {
            return null;
        }

        // Drawn once in the coming frame before the UI, so the texture holds the model when the UI first shows it;
        // staying enabled, the camera then draws into it every frame.
        m_AvatarCamera.TargetTexture = texture;
        m_AvatarCamera.Enabled = true;
        m_AvatarCamera.Render();
        return texture;
    }

    public Material? GetAvatarMat()
    {
        var texture = GetAvatarTexture();
        if (texture == null || avatarMat is not { } mat)
        {
            return null;
        }

        // Set on every call because the texture may have been recreated since the material last
        // received it.
        mat.SetTexture("_MainTex", texture);
        return mat;
    }

    public bool AddCameraLayer(int layer)
    {
        if (!m_AvatarCamera.IsAlive())
        {
            return false;
        }

        m_AvatarCamera.CullingMask |= LayerBit(layer);
        return true;
    }

    public void ReleaseAvatar(SceneObject? user)
    {
        if (user == null)
        {
            return;
        }

        // Removing an unknown user changes nothing while others remain, but if the list is empty
        // the target is dropped all the same.
        m_UseAvatarObjList.Remove(user);
        if (m_UseAvatarObjList.Count > 0)
        {
            return;
        }

        DropTarget();
    }

    private void DropTarget()
    {
        // The texture is released and unbound before the camera's object is destroyed. Both fields
        // are nulled, so a later InitAvatar builds a new camera and the next texture read a new
        // texture.
        m_RenderTexture?.Release();
        m_RenderTexture = null;
        if (m_AvatarCamera.IsAlive())
        {
            m_AvatarCamera.TargetTexture = null;
            SceneObject.Destroy(m_AvatarCamera.Owner);
        }

        m_AvatarCamera = null;
    }

    public void Clear()
    {
        DropTarget();
        m_AvatarMat = null;
        if (m_AvatarLight.IsAlive())
        {
            SceneObject.Destroy(m_AvatarLight.Owner);
        }

        m_AvatarLight = null;
        CloseAvatarShadow();
    }

    public void CloseAvatarShadow()
    {
        m_ShadowRender?.CloseShadow(false, false);
        if (m_ShadowPanel.IsAlive())
        {
            SceneObject.Destroy(m_ShadowPanel);
        }

        m_ShadowPanel = null;
    }

    /// <summary>
    /// The cast turns a negative layer into a huge number, so one test rejects both ends of the
    /// range: layer 5 gives 32, while -1 and 32 give 0, an empty mask, instead of a wrapped shift.
    /// </summary>
    private static int LayerBit(int layer) => (uint)layer < 32 ? 1 << layer : 0;
}
