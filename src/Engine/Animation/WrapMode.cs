namespace Tovrin.Engine;

/// <summary>What a clip does past its end. <see cref="Default"/> defers to the clip (for a player) or plays once.</summary>
public enum WrapMode
{
    Default = 0,
    Once = 1,
    Loop = 2,
    PingPong = 4,
    ClampForever = 8,
}
