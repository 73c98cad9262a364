/*
 * Names the kinds of light; Light.Type returns Directional, the zero value.
 */
namespace Tovrin.Engine;

public enum LightType
{
    Directional,
}
