/// <summary>The tutorial highlight for the scripts: each call goes to the guide manager.</summary>
public static partial class PanelManager
{
    /// <summary>
    /// The 1 is fixed and says nothing of whether a target was found or highlighted.
    /// </summary>
    public static int ShowGuide(string? keyName, int layer, bool checkIsClone, bool force, int touchType)
    {
        Guide.ShowTarget(keyName, layer, checkIsClone, force, touchType);
        return 1;
    }

    public static int CloseGuide()
    {
        Guide.CancelTargetObj();
        return 1;
    }

    /// <summary>
    /// Scripts must compare the result with 1, because Lua treats 0 as true in a condition.
    /// </summary>
    public static int CheckGuidePath(string? name, int layer) => GuideManager.CheckGuidePath(name, layer) ? 1 : 0;

    public static float[]? GetGuideTargetPosition() => Guide.GetGuideTargetPosition();

    public static float[]? GetGuideTargetSize() => Guide.GetGuideTargetSize();

    public static void PlayBgCyc() => Guide.PlayBgCyc();

    public static int CountGuideTargetIsInView(string? keyName, int layer) => GuideManager.CountGuideTargetIsInView(keyName, layer);

    /// <summary>
    /// Reads the singleton anew on each use, so this class keeps no reference to a manager that was
    /// replaced.
    /// </summary>
    private static GuideManager Guide => GuideManager.instance;
}
