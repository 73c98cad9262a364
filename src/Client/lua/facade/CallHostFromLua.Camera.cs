using System.Numerics;
using Tovrin.Common.ClientEvent;
using Tovrin.Engine;
using Tovrin.Engine.UI;
using Tovrin.Lua;

/// <summary>
/// The scripts' camera switches, HUD events, UI positions, screen and device queries, graphics defaults, sounds
/// and screen effects. A missing target (camera rig, UI camera, panel, entity) makes an operation do nothing or answer nil.
/// </summary>
public static partial class CallHostFromLua
{
    // ----- camera and animation -----

    public static void SetCameraCullingMask(int active)
    {
        if (CameraControl.instance is not null)
        {
            CameraControl.SetCameraCullingMask(active == 1);
        }
    }

    public static void SetCameraActive(int active) => CameraControl.instance?.SetCameraActive(active == 1);

    public static void SetCameraState(string? camera_name, bool isForceMove) => CameraControl.instance?.SetCameraState(camera_name ?? string.Empty, isForceMove);

    public static void PlayAnimation(string? gameObjectName, string? stateName)
    {
        if (string.IsNullOrEmpty(gameObjectName) || SceneObject.Find(gameObjectName) is not { ActiveInHierarchy: true } target)
        {
            return;
        }

        target.GetComponent<Animator>()?.Play(stateName ?? string.Empty);
    }

    // ----- HUD and client events -----

    public static void OnMainWindowPanelHideEvent(string? showlist) =>
        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_HUDActiveChange, true, 0f, [showlist]);

    public static void OnMainWindowPanelToggleEvent(string? panle, bool toggle) =>
        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_HUDStateChange, true, 0f, [panle, toggle]);

    public static void PushEvent(int eventId, bool isImmediately, float timeLock, object?[] arms) =>
        ClientEventManager.GetInstance().PushEvent(eventId, isImmediately, float.IsFinite(timeLock) ? timeLock : 0f, arms);

    // ----- positions for the UI -----

    // The UI draws through UGUICamera.uiCamera, or as an overlay whose world is the screen's pixels while no
    // camera carries it; the UI root is the panel manager's "Canvas".

    /// <summary>The pointer in the local space of rectangle compid of panel pid; null without the panel or rectangle.</summary>
    public static float[]? GetMousePosition(int pid, int compid) =>
        GetMousePosition(pid, compid, new Vector3(Input.MousePosition, 0f));

    public static float[]? GetMousePosition(int pid, int compid, int x, int y, int z) => GetMousePosition(pid, compid, new Vector3(x, y, z));

    private static float[]? GetMousePosition(int pid, int compid, Vector3 screen)
    {
        if (PanelCoreManager.GetInstance().GetLuaBehaviourByID(pid)?.GetRectTransformById(compid) is not { } rect)
        {
            return null;
        }

        var local = rect.InverseTransformPoint(UGUICamera.ScreenToWorldPoint(screen));
        return [local.X, local.Y, local.Z];
    }

    /// <summary>The pointer on the UI root, moved down and right of the finger and kept off the right and bottom edges; null without the root.</summary>
    public static float[]? GetMousePosition()
    {
        if (SceneObject.Find(PanelCoreManager.CanvasName)?.GetComponent<RectTransform>() is not { } canvas
            || !RectTransformUtility.ScreenPointToLocalPointInRectangle(canvas, Input.MousePosition, UGUICamera.uiCamera, out var local))
        {
            return null;
        }

        return CanvasTipPosition(local, canvas.Rect.Width, canvas.Rect.Height);
    }

    internal static float[] CanvasTipPosition(Vector2 local, float width, float height)
    {
        var x = local.X + (width / 11f);
        if (x > width / 2f)
        {
            x = (width / 2f) - 50f;
        }

        var y = local.Y - (height / 11f);
        if (y < -height / 2f)
        {
            y = (-height / 2f) + 50f;
        }

        return [x, y];
    }

    /// <summary>The entity's head seen by the main camera, as a point of the UI's world; null without the entity or the main camera.</summary>
    public static float[]? EntityWorldPosToScreemPos(int entity_id)
    {
        if (EntityManager.GetInstance().GetEntity(entity_id) is not { } entity || CameraControl.mainCamera is not { } main)
        {
            return null;
        }

        var world = UGUICamera.ScreenToWorldPoint(main.WorldToScreenPoint(entity.GetHeadPosition()));
        return [world.X, world.Y, world.Z];
    }

    // ----- screen and device -----

    public static (int Width, int Height) GetScreenSize() =>
        AutoUIScale.instance is { } scale ? ((int)scale.src_screen_width, (int)scale.src_screen_height) : (Screen.Width, Screen.Height);

    /// <summary>The UI reference size for the screen: 1280 by 720 at 16:9, the other side following the screen's aspect.</summary>
    public static (int Width, int Height) GetScreenRealSize() => ScreenRealSize(Screen.Width, Screen.Height);

    internal static (int Width, int Height) ScreenRealSize(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0)
        {
            return (1280, 720);
        }

        var aspect = screenWidth / (float)screenHeight;
        const float reference = 16f / 9f;
        return aspect > reference ? ((int)MathF.Floor(aspect * 720f), 720)
            : aspect < reference ? (1280, (int)MathF.Floor(1280f / aspect))
            : (1280, 720);
    }

    /// <summary>A desktop window has no rotation sensor: landscape (3) when wider than tall, else portrait (1).</summary>
    public static int GetScreenOrientation() => Screen.Width >= Screen.Height ? 3 : 1;

    public static (int OpenLiuHaiPing, int Orientation) IsOpenEditorLiuHaiPing() => (0, 0);

    public static string GetMobilePhoneMode() => PluginTool.GetMobilePhoneMode();

    /// <summary>The default graphics settings of a graphics level on this device.</summary>
    public static GraphicDefaults GetGraphicDefaultParams(int g_level)
    {
        var defaults = new GraphicDefaults(1, 0, false, false, false, 1f, 0);
        if (AdapterConfigManager.GetAdapterGrapic(g_level, DevicesLevel.s_speial_id) is not { } record)
        {
            return defaults;
        }

        if (record.fx is { } fx)
        {
            defaults = defaults with { FxLevel = fx.fx_level };
        }

        if (record.basic is not { } basic)
        {
            return defaults;
        }

        defaults = defaults with
        {
            ColorG = basic.default_color_g,
            Anti = basic.anti_aliasing,
            Motion = basic.motion_blur,
            Bloom = basic.enable_bloom,
            Depth = basic.enable_depth,
        };
        var native = AutoUIScale.instance?.src_screen_height ?? 0f;
        return native > 0f && basic.default_height > 0 && native > basic.default_height ? defaults with { ResolutionScale = basic.default_height / native } : defaults;
    }

    public static float Get720PResolutionScale() => AutoUIScale.instance is { src_screen_height: > 720f } scale ? 720f / scale.src_screen_height : 1f;

    /// <summary>A desktop has no vibration motor; the request is noted for the log reader.</summary>
    public static void TriggerDefaultVibrate() => Log.Info("vibrate requested (no vibration device)");

    // ----- sound and screen effects -----

    public static void PlaySound(int id) => SoundManager.GetInstance().PlaySound(id, true, null);

    public static void PlaySound(int id, LuaFunction? endFunc) => PlaySoundReturnUID(id, endFunc);

    public static int PlaySoundReturnUID(int id) => (int)SoundManager.GetInstance().PlaySound(id, true, null);

    /// <summary>Plays the sound and calls endFunc when it ends; the function's errors go on to the sound manager.</summary>
    public static int PlaySoundReturnUID(int id, LuaFunction? endFunc)
    {
        if (endFunc is null)
        {
            return PlaySoundReturnUID(id);
        }

        var uid = (int)SoundManager.GetInstance().PlaySound(id, true, () =>
        {
            if (!endFunc.IsReleased)
            {
                endFunc.Invoke();
            }

            endFunc.Dispose();
        });
        if (uid < 0)
        {
            endFunc.Dispose();
        }

        return uid;
    }

    public static void StopSound(int id)
    {
        if (id >= 1)
        {
            SoundManager.GetInstance().StopSound(id);
        }
    }

    public static void PauseSound(int soundType) => SoundManager.GetInstance().PauseSound((ESoundType)soundType);

    public static void ContinuPlaySound(int soundType) => SoundManager.GetInstance().ContinuPlaySound((ESoundType)soundType);

    /// <summary>Type 1: a scene effect for no entity; type 0: the screen-effects panel's effect; any other type nothing.</summary>
    public static void PlayEffect(int type, string? effect, bool effect_queue, bool enable_setting)
    {
        switch (type)
        {
            case 1:
                ScreenPromptManager.GetInstance().PlaySceneFx(effect, 0, effect_queue);
                break;
            case 0:
                ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_ScreenUIEffect, true, 0f, [effect, effect_queue, enable_setting]);
                break;
        }
    }

    public static int GetAttackCount() => ScreenPromptManager.GetInstance().GetAttackCount();
}

/// <summary>A graphics level's defaults, in the order the scripts receive them.</summary>
public readonly record struct GraphicDefaults(int FxLevel, int Anti, bool Motion, bool Bloom, bool Depth, float ResolutionScale, int ColorG);
