/// <summary>A group of bundles loaded together. Only the start-up switch exists until the resource pipeline is built.</summary>
public class LoadingTask
{
    /// <summary>Load cutscenes asynchronously (common setting <c>cutscene_async</c>).</summary>
    public static bool s_CutsceneAsync;
}
