namespace Tovrin.Engine;

/// <summary>Render queue values: lower queues draw first; from <see cref="Transparent"/> on, back to front.</summary>
public static class RenderQueues
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;

    /// <summary>Queues above this draw sorted far to near, blended.</summary>
    public const int GeometryLast = 2500;
    public const int Transparent = 3000;
    public const int Overlay = 4000;
}
