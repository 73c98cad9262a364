using System.Numerics;

namespace Tovrin.Engine;

/// <summary>Where the device's attitude comes from: a sensor service, or a test's hand.</summary>
public interface IAttitudeSource
{
    /// <summary>Starts reading; called when the gyroscope is switched on.</summary>
    void Start(float updateInterval);

    /// <summary>Stops reading; called when the gyroscope is switched off.</summary>
    void Stop();

    /// <summary>The latest attitude; identity while nothing was read.</summary>
    Quaternion Attitude { get; }
}

/// <summary>
/// The device gyroscope: an attitude that UI parallax follows. It reads from <see cref="Source"/> while enabled;
/// without a source (no sensor on this machine) the attitude stays the identity, so nothing moves.
/// </summary>
public static class Gyroscope
{
    private static readonly Owned<IAttitudeSource?> s_source = EngineStatics.Own<IAttitudeSource?>(null, static s => s?.Stop());
    private static readonly Owned<bool> s_enabled = EngineStatics.Own(false);
    private static readonly Owned<float> s_interval = EngineStatics.Own(0.1f);

    /// <summary>The attitude source; setting another one stops the old and starts the new while enabled.</summary>
    public static IAttitudeSource? Source
    {
        get => s_source.Value;
        set
        {
            if (ReferenceEquals(value, s_source.Value))
            {
                return;
            }

            s_source.Value?.Stop();
            s_source.Value = value;
            if (s_enabled.Value)
            {
                value?.Start(s_interval.Value);
            }
        }
    }

    public static bool Enabled
    {
        get => s_enabled.Value;
        set
        {
            if (value == s_enabled.Value)
            {
                return;
            }

            s_enabled.Value = value;
            if (value)
            {
                s_source.Value?.Start(s_interval.Value);
            }
            else
            {
                s_source.Value?.Stop();
            }
        }
    }

    /// <summary>Seconds between readings (at least a hundredth of a second).</summary>
    public static float UpdateInterval { get => s_interval.Value; set => s_interval.Value = float.IsFinite(value) ? Math.Max(0.01f, value) : 0.1f; }

    /// <summary>The device's attitude; identity while disabled or without a source.</summary>
    public static Quaternion Attitude => s_enabled.Value && s_source.Value is { } source ? source.Attitude : Quaternion.Identity;
}
