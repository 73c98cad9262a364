/// <summary>
/// The local player's automation controller. Until auto-play is built it only keeps whether it runs, why it was
/// last stopped and the scene change it was told of.
/// </summary>
public class AIController
{
    public bool isRunning { get; private set; }

    /// <summary>The reason of the last stop; 0 before one.</summary>
    public int lastStopReason { get; private set; }

    /// <summary>The scene a change was last announced for; 0 none.</summary>
    public int changingSceneID { get; private set; }

    public void Start() => isRunning = true;

    public void Stop(int reason)
    {
        isRunning = false;
        lastStopReason = reason;
    }

    /// <summary>A path is being followed (whenever the controller runs, until paths exist).</summary>
    public bool IsFindingPath() => isRunning;

    public void OnSceneStartChange(int sceneID) => changingSceneID = sceneID;

    /// <summary>The server helped with a path: the walk goes on toward the point (nothing to resume yet).</summary>
    public void ContinueFindingPath(PBProto.PBPosition? position) => _ = position;
}
