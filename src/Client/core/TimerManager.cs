namespace Tovrin.Common;

/// <summary>The framework's timer host, added at start-up; the game's own timing runs on <see cref="vp_Timer"/>.</summary>
public class TimerManager : FrameworkManager
{
}
