/// <summary>A registered clip event: the clip's name, the first event time and the interval between events (seconds).</summary>
public struct AnimationEventInfo
{
    public string aniName;
    public float eventStartTime;
    public float eventLoopInterval;
}
