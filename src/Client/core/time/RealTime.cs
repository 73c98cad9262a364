namespace Tovrin.Common;

/// <summary>Unscaled time, for UI code that must ignore the game's time scale.</summary>
public static class RealTime
{
    public static float time => (float)Tovrin.Engine.Time.UnscaledTime;

    public static float deltaTime => Tovrin.Engine.Time.UnscaledDeltaTime;
}
