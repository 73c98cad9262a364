namespace Tovrin.Engine;

public enum BlendMode : byte
{
    Off,
    Alpha,
    Additive,
}
