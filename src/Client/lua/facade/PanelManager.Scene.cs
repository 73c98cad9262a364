/// <summary>Clip animations and names of plain UI objects, scroll positions, the main camera's view distance and layers, the channel's social shares and the dialog stage's camera.</summary>
public static partial class PanelManager
{
    /// <summary>Stops the object's clips and plays the named one; nothing without a clip-animation component.</summary>
    public static void PlayAnimation(int pid, int compid, string? aniName)
    {
        if (Lua(pid)?.GetUIObjectById(compid)?.GetComponent<Tovrin.Engine.Animation>() is { } animation && !string.IsNullOrEmpty(aniName))
        {
            animation.Stop();
            animation.Play(aniName);
        }
    }

    /// <summary>
    /// Plays a floating-text clip on a plain object from the start, adding the object's clip controller when it
    /// has none; a clip name the floating-text clips do not hold replays the clip installed before, if any.
    /// </summary>
    public static void PlayAnimationClip(int pid, int compid, string? aniName)
    {
        if (Lua(pid)?.GetUIObjectById(compid) is not { } go)
        {
            return;
        }

        var controller = go.GetComponent<ShowTextAnimController>() ?? go.AddComponent<ShowTextAnimController>();
        controller.SetAnimClip(aniName ?? string.Empty);
        controller.Stop();
        controller.Play();
    }

    /// <summary>Renames a plain object of the panel; an empty name is ignored.</summary>
    public static void ReNameObject(int pid, int template_id, string? newName)
    {
        if (!string.IsNullOrEmpty(newName) && Lua(pid)?.GetUIObjectById(template_id) is { } go)
        {
            go.Name = newName;
        }
    }

    /// <summary>Renames a plain object of a sub-control; any name is taken, an empty one too.</summary>
    public static void ReNameSubObject(int pid, int sub_pid, int template_id, string? newName)
    {
        if (Panel(pid, sub_pid)?.GetUIObjectById(template_id) is { } go)
        {
            go.Name = newName ?? string.Empty;
        }
    }

    /// <summary>The scroll view of a plain object: 0 the left end, 1 the right end.</summary>
    public static void SetScrollRectHorizontalNormalizedPosition(LuaBehaviour? lua, int compid, float value)
    {
        if (lua?.GetUIObjectById(compid)?.GetComponent<Tovrin.Engine.UI.ScrollRect>() is { } scroll)
        {
            scroll.HorizontalNormalizedPosition = value;
        }
    }

    /// <summary>The scroll view of a plain object: 0 the bottom end, 1 the top end.</summary>
    public static void SetScrollRectVerticalNormalizedPosition(LuaBehaviour? lua, int compid, float value)
    {
        if (lua?.GetUIObjectById(compid)?.GetComponent<Tovrin.Engine.UI.ScrollRect>() is { } scroll)
        {
            scroll.VerticalNormalizedPosition = value;
        }
    }

    /// <summary>The main game camera's view distance; 0 without a camera rig.</summary>
    public static float GetCurCameraView() => CameraControl.instance?.viewDis ?? 0f;

    /// <summary>Writes the view distance as it is, without the rig's limits.</summary>
    public static void SetCurCameraView(float dis)
    {
        if (CameraControl.instance is { } rig)
        {
            rig.viewDis = dis;
        }
    }

    public static void CloseMainCullingMask(int mask) => ShareManager.GetInstance().CloseMainCullingMask(mask);

    public static void OpenMainCullingMask(int mask) => ShareManager.GetInstance().OpenMainCullingMask(mask);

    public static void SetMainCullingMask() => ShareManager.GetInstance().SetMainCullingMask();

    public static void ShareFBPicture(string? filename) => YqSDKInterface.Instance.SDKFacebookImgShare(filename);

    public static void ShareFBUrl(string? filename) => YqSDKInterface.Instance.SDKFacebookLikShare(filename);

    public static void ShareFBVideo(string? filename) => YqSDKInterface.Instance.SDKFacebookVidShare(filename);

    /// <summary>Builds the dialog stage for an NPC and places the plain object's camera (which may be absent) on it.</summary>
    public static void SetNpcDialogCamera(int pid, int compid, int npcId)
    {
        if (Lua(pid)?.GetUIObjectById(compid) is { } go)
        {
            DialogManager.GetInstance().InitNpcDialogCamera(go.GetComponent<Tovrin.Engine.Camera>(), npcId);
        }
    }

    /// <summary>Builds the dialog stage for the player's own character and places the camera.</summary>
    public static void SetUserDialogCamera(int pid, int compid)
    {
        if (Lua(pid)?.GetUIObjectById(compid) is { } go)
        {
            DialogManager.GetInstance().InitUserDialogCamera(go.GetComponent<Tovrin.Engine.Camera>());
        }
    }

    /// <summary>Switches the dialog camera on (the world camera then draws nothing) or off (the stage is released).</summary>
    public static void SetDialogCameraActive(int pid, int compid, bool active)
    {
        if (Lua(pid)?.GetUIObjectById(compid) is { } go)
        {
            DialogManager.GetInstance().SetDialogCameraActive(go.GetComponent<Tovrin.Engine.Camera>(), active);
        }
    }
}
