using System.Numerics;

namespace Tovrin.Engine;

/// <summary>
/// Motion of a set of bones over time: one track per bone, bound by bone name or by a path of names under the
/// animated object. Clips read from glTF files carry keyed channels; clips built at run time carry float curves
/// per component (<see cref="SetCurve"/>). A clip is shared by every player that uses it and is never changed by
/// playing it: events that a player registers stay with that player.
/// </summary>
public sealed class AnimationClip : ContentAsset
{
    private readonly List<ClipTrack> m_tracks = [];
    private readonly List<AnimationEvent> m_events = [];
    private float m_length;
    private int m_lengthVersion = -1;
    private float m_frameRate = 30f;
    private bool m_hasCurves;
    private float m_declaredLength;

    public AnimationClip(string name)
        : base(name)
    {
    }

    /// <summary>Seconds from the start to the last key of any track.</summary>
    public float Length
    {
        get
        {
            int version = CurveVersion();
            if (m_lengthVersion != version)
            {
                float end = m_declaredLength;
                foreach (var track in m_tracks)
                {
                    end = Math.Max(end, track.EndTime);
                }

                m_length = end;
                m_lengthVersion = version;
            }

            return m_length;
        }
    }

    /// <summary>Samples per second the clip was made at (30 unless the clip says otherwise).</summary>
    public float FrameRate
    {
        get => m_frameRate;
        set => m_frameRate = float.IsFinite(value) && value > 0f ? value : 30f;
    }

    public WrapMode WrapMode { get; set; } = WrapMode.Default;

    /// <summary>The clip starts over at its end instead of holding its last pose.</summary>
    public bool IsLooping => WrapMode is WrapMode.Loop or WrapMode.PingPong;

    /// <summary>Made for the legacy player (<see cref="Animation"/>); both players accept any clip.</summary>
    public bool Legacy { get; set; }

    /// <summary>The events the clip's file carries, in time order; players add their own beside them.</summary>
    public IReadOnlyList<AnimationEvent> Events => m_events;

    /// <summary>The bone names or paths the clip moves.</summary>
    public IEnumerable<string> TrackPaths => m_tracks.Where(t => !t.IsEmpty).Select(t => t.Path);

    /// <summary>Counts the changes of tracks; bindings made for an older version are made again.</summary>
    internal int Version { get; private set; }

    internal List<ClipTrack> Tracks => m_tracks;

    public void SetPositionKeys(string path, float[] times, Vector3[] values, KeyInterpolation interpolation = KeyInterpolation.Linear) =>
        Track(path).Position = new Vector3Channel(times, values, interpolation);

    public void SetRotationKeys(string path, float[] times, Quaternion[] values, KeyInterpolation interpolation = KeyInterpolation.Linear) =>
        Track(path).Rotation = new QuaternionChannel(times, values, interpolation);

    public void SetScaleKeys(string path, float[] times, Vector3[] values, KeyInterpolation interpolation = KeyInterpolation.Linear) =>
        Track(path).Scale = new Vector3Channel(times, values, interpolation);

    /// <summary>
    /// Binds a curve to one component of a bone's local placement: "localPosition.x" (y, z), "localRotation.x"
    /// (y, z, w) or "localScale.x" (y, z); the "m_LocalPosition.x" spellings are accepted too. A null curve removes
    /// the binding. An unknown property is refused with a warning.
    /// </summary>
    public void SetCurve(string relativePath, string propertyName, AnimationCurve? curve)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        int component = Component(propertyName);
        if (component < 0)
        {
            Log.Warning($"clip \"{Name}\": the property \"{propertyName}\" cannot be animated");
            return;
        }

        m_hasCurves |= curve is not null;
        Track(relativePath).SetCurve(component, curve);
    }

    /// <summary>Removes every track.</summary>
    public void ClearCurves()
    {
        m_tracks.Clear();
        m_hasCurves = false;
        Version++;
    }

    /// <summary>
    /// Flips rotation curve keys so that each key's quaternion lies nearest to the one before it, so a blend between
    /// two keys never takes the long way round. Applies to tracks whose four rotation curves share their key times.
    /// </summary>
    public void EnsureQuaternionContinuity()
    {
        foreach (var track in m_tracks)
        {
            if (track.Curves is not { } c || c[3] is not { } x || c[4] is not { } y || c[5] is not { } z || c[6] is not { } w
                || x.Length != y.Length || x.Length != z.Length || x.Length != w.Length)
            {
                continue;
            }

            var previous = Quaternion.Identity;
            for (int i = 0; i < x.Length; i++)
            {
                var q = new Quaternion(x.Keys[i].Value, y.Keys[i].Value, z.Keys[i].Value, w.Keys[i].Value);
                if (i > 0 && Quaternion.Dot(previous, q) < 0f)
                {
                    q = -q;
                    Flip(x, i, q.X);
                    Flip(y, i, q.Y);
                    Flip(z, i, q.Z);
                    Flip(w, i, q.W);
                }

                previous = q;
            }
        }

        Version++;
    }

    /// <summary>A length for a clip that has no keys yet (a placeholder a controller state starts with).</summary>
    internal void DeclareLength(float seconds)
    {
        m_declaredLength = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        Version++;
    }

    internal void AddAuthoredEvent(AnimationEvent animationEvent)
    {
        int index = m_events.FindLastIndex(e => e.Time <= animationEvent.Time) + 1;
        m_events.Insert(index, animationEvent);
    }

    private static void Flip(AnimationCurve curve, int index, float value)
    {
        var key = curve.Keys[index];
        curve.AddKey(key with { Value = value, InTangent = -key.InTangent, OutTangent = -key.OutTangent });
    }

    private int CurveVersion()
    {
        int version = Version;
        if (!m_hasCurves)
        {
            return version;
        }

        foreach (var track in m_tracks)
        {
            if (track.Curves is { } curves)
            {
                foreach (var curve in curves)
                {
                    version += curve?.Version ?? 0;
                }
            }
        }

        return version;
    }

    private ClipTrack Track(string path)
    {
        Version++;
        foreach (var track in m_tracks)
        {
            if (track.Path == path)
            {
                return track;
            }
        }

        var created = new ClipTrack(path);
        m_tracks.Add(created);
        return created;
    }

    private static int Component(string? propertyName)
    {
        var name = propertyName is not null && propertyName.StartsWith("m_L", StringComparison.Ordinal) ? "l" + propertyName[3..] : propertyName;
        return name switch
        {
            "localPosition.x" => 0,
            "localPosition.y" => 1,
            "localPosition.z" => 2,
            "localRotation.x" => 3,
            "localRotation.y" => 4,
            "localRotation.z" => 5,
            "localRotation.w" => 6,
            "localScale.x" => 7,
            "localScale.y" => 8,
            "localScale.z" => 9,
            _ => -1,
        };
    }
}
