namespace Tovrin.Engine;

public enum CullMode : byte
{
    Back,
    Front,
    Off,
}
