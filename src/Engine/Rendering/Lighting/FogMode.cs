/*
 * Names the fog falloffs; zero is undefined, so RenderSettings stores Linear for it.
 */
namespace Tovrin.Engine;

public enum FogMode
{
    Linear = 1,
    Exponential = 2,
    ExponentialSquared = 3,
}
