namespace Tovrin.Engine;

/// <summary>When in the frame a tween advances.</summary>
public enum TweenUpdate
{
    /// <summary>After every component's Update.</summary>
    Normal = 0,

    /// <summary>After every component's LateUpdate (cameras, things that follow what moved this frame).</summary>
    Late = 1,
}
