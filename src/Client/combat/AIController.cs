/// <summary>
/// The local player's automation controller. Until auto-play is built it only keeps whether it runs and why
/// it was last stopped.
/// </summary>
public class AIController
{
    public bool isRunning { get; private set; }

    /// <summary>The reason of the last stop; 0 before one.</summary>
    public int lastStopReason { get; private set; }

    public void Start() => isRunning = true;

    public void Stop(int reason)
    {
        isRunning = false;
        lastStopReason = reason;
    }
}
