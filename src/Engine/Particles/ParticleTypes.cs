using System.Numerics;

namespace Tovrin.Engine;

/// <summary>Where live particles are kept: relative to the system's object (they follow it) or in the world (they stay where they were born).</summary>
public enum ParticleSimulationSpace
{
    Local,
    World,
}

/// <summary>How a particle is drawn: a quad facing the camera, or one stretched along its velocity.</summary>
public enum ParticleRenderMode
{
    Billboard,
    StretchedBillboard,
}

/// <summary>
/// The volume particles are born in. The axis is the object's local +Y (up), so a ground effect needs no rotation:
/// a cone opens upwards, a hemisphere is the upper half, a circle lies flat.
/// </summary>
public enum ParticleShapeType
{
    Point,
    Sphere,
    Hemisphere,
    Cone,
    Box,
    Circle,
}

public enum ParticleSortMode
{
    None,

    /// <summary>Far to near from the camera, for alpha-blended particles.</summary>
    Distance,
}

/// <summary>What <see cref="ParticleSystem.Stop"/> does with the particles already out.</summary>
public enum ParticleStopBehavior
{
    StopEmitting,
    StopEmittingAndClear,
}

/// <summary>A value picked at random between two bounds for each particle.</summary>
public readonly record struct ParticleRange(float Min, float Max)
{
    public static ParticleRange Constant(float value) => new(value, value);

    internal float Pick(GameRandom random) => Min == Max ? Min : random.Range(Min, Max);
}

/// <summary><paramref name="Count"/> particles at <paramref name="Time"/> seconds into each cycle, repeated <paramref name="Cycles"/> times <paramref name="Interval"/> apart.</summary>
public readonly record struct ParticleBurst(float Time, int Count, int Cycles = 1, float Interval = 0.01f);

/// <summary>A colour at a point of a particle's life (0 born, 1 dead).</summary>
public readonly record struct ParticleColorKey(float Time, Color Color);

/// <summary>A size multiplier at a point of a particle's life (0 born, 1 dead).</summary>
public readonly record struct ParticleSizeKey(float Time, float Size);

/// <summary>One live particle, in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color StartColor;

    /// <summary>How far through its life it is, 0..1.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}
