/*
 * Turns the JSON of a timeline into an asset whose clips, markers and keys are checked and sorted
 * by time. Parse passes Read to ContentJson.Read as the callback; Read walks the tracks, Track the
 * clips and markers, Clip the keys. The helpers at the end settle what a missing property means. A
 * text naming the timeline travels down the calls and gains the track's binding, so an error says
 * where it arose.
 */
using System.Numerics;
using System.Text.Json;

namespace Tovrin.Engine;

/// <summary>
/// A timeline as content (kind "timeline"): a duration and tracks. The JSON form is documented in
/// docs/sequencing.md; everything wrong with a file ends as one <see cref="InvalidDataException"/> naming it.
/// </summary>
public sealed class TimelineAsset : ContentAsset
{
    public const int MaxTracks = 256;
    public const int MaxItemsPerTrack = 1024;
    public const int MaxKeysPerClip = 4096;
    public const float MaxDuration = 3600f;

    /// <summary>The sane range of a time-scale clip: slow motion down to a hundredth, fast forward up to ten.</summary>
    public const float MinTimeScale = 0.01f;
    public const float MaxTimeScale = 10f;

    /// <summary>
    /// Stores the arguments without copying or checking them, so the limits and the time order come
    /// from Parse, not from here.
    /// </summary>
    public TimelineAsset(string name, float duration, IReadOnlyList<TimelineTrack> tracks)
        : base(name)
    {
        Duration = duration;
        Tracks = tracks;
    }

    /// <summary>Seconds; playback stops when it reaches them.</summary>
    public float Duration { get; }

    public IReadOnlyList<TimelineTrack> Tracks { get; }

    public static TimelineAsset Parse(string name, ReadOnlySpan<byte> json) =>
        ContentJson.Read($"timeline \"{name}\"", json, 16, root => Read(name, root));

    private static TimelineAsset Read(string name, JsonElement root)
    {
        var what = $"timeline \"{name}\"";
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException($"{what} must be a JSON object");
        }

        var tracks = new List<TimelineTrack>();
        var end = 0f;
        foreach (var t in Items(what, root, "tracks", MaxTracks))
        {
            var track = Track(what, t);
            tracks.Add(track);
            foreach (var clip in track.Clips)
            {
                end = MathF.Max(end, clip.End);
            }

            foreach (var marker in track.Markers)
            {
                end = MathF.Max(end, marker.Time);
            }
        }

        // A declared duration wins; without one the timeline lasts until its latest clip end or
        // marker. A clip at 2 lasting 3 and a marker at 6 give 6, and a timeline with neither
        // gives 0.
        var duration = root.TryGetProperty("duration", out var d) ? Seconds(what, "duration", d) : end;
        return new TimelineAsset(name, duration, tracks);
    }

    private static TimelineTrack Track(string what, JsonElement t)
    {
        if (t.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException($"{what}: every track must be an object");
        }

        var kindText = Text(t, "kind") ?? throw new InvalidDataException($"{what}: a track has no \"kind\"");
        // TryParse also takes numbers, so "3" would pass as Audio; the digit test refuses it. The
        // order matters: an empty text fails TryParse, so its first character is never read.
        if (!Enum.TryParse<TrackKind>(kindText, ignoreCase: true, out var kind) || !Enum.IsDefined(kind) || char.IsDigit(kindText[0]))
        {
            throw new InvalidDataException($"{what}: unknown track kind \"{kindText}\"");
        }

        var binding = Text(t, "binding") ?? string.Empty;
        what = $"{what}, track \"{binding}\"";
        var endState = ActivationEnd.Revert;
        if (Text(t, "end") is { } endText && (!Enum.TryParse(endText, ignoreCase: true, out endState) || !Enum.IsDefined(endState) || char.IsDigit(endText[0])))
        {
            throw new InvalidDataException($"{what}: unknown end state \"{endText}\"");
        }

        var clips = new List<TimelineClip>();
        foreach (var c in Items(what, t, "clips", MaxItemsPerTrack))
        {
            clips.Add(Clip(what, kind, c));
        }

        clips.Sort(static (a, b) => a.Start.CompareTo(b.Start));
        // After the sort, comparing neighbours is enough, because durations are never negative
        // here. Clips may touch: 0 to 2 and 2 to 4 pass, while 0 to 2 and 1.5 to 4 are refused.
        for (var i = 1; i < clips.Count; i++)
        {
            if (clips[i].Start < clips[i - 1].End)
            {
                throw new InvalidDataException($"{what}: clips at {clips[i - 1].Start} and {clips[i].Start} overlap");
            }
        }

        var markers = new List<TimelineMarker>();
        foreach (var m in Items(what, t, "markers", MaxItemsPerTrack))
        {
            if (m.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException($"{what}: every marker must be an object");
            }

            // A missing time gives a default element, which Seconds reads as 0, while a missing
            // name is an error and a missing argument becomes empty.
            markers.Add(new TimelineMarker(
                Seconds(what, "time", m.TryGetProperty("time", out var time) ? time : default),
                Text(m, "name") ?? throw new InvalidDataException($"{what}: a marker has no \"name\""),
                Text(m, "argument") ?? string.Empty));
        }

        markers.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        return new TimelineTrack { Kind = kind, Binding = binding, Clips = clips, Markers = markers, EndState = endState };
    }

    private static TimelineClip Clip(string what, TrackKind kind, JsonElement c)
    {
        if (c.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException($"{what}: every clip must be an object");
        }

        var value = c.TryGetProperty("value", out var v) ? ContentJson.Single(v) : 1f;
        // Written as a negated range so that NaN, for which both comparisons are false, is refused
        // as well. Other kinds skip this test.
        if (kind == TrackKind.TimeScale && !(value >= MinTimeScale && value <= MaxTimeScale))
        {
            throw new InvalidDataException($"{what}: a time scale of {value} is outside {MinTimeScale}..{MaxTimeScale}");
        }

        var clip = Text(c, "clip") ?? string.Empty;
        // The pattern groups as kind is (Animation or Audio), so the empty-name test applies to
        // both; other kinds may leave the clip name out.
        if (clip.Length == 0 && kind is TrackKind.Animation or TrackKind.Audio)
        {
            throw new InvalidDataException($"{what}: an {kind.ToString().ToLowerInvariant()} clip names no \"clip\"");
        }

        var keys = new List<TimelineKey>();
        foreach (var k in Items(what, c, "keys", MaxKeysPerClip))
        {
            if (k.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException($"{what}: every key must be an object");
            }

            // A missing time becomes 0, but a missing position, euler or fov stays null, which
            // keeps it distinct from a real 0.
            keys.Add(new TimelineKey(
                Seconds(what, "time", k.TryGetProperty("time", out var time) ? time : default),
                Vector(what, k, "position"),
                Vector(what, k, "euler"),
                k.TryGetProperty("fov", out var fov) ? ContentJson.Single(fov) : null));
        }

        keys.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        // Volume is clamped, so 1.5 becomes 1, whereas a start or duration out of range throws.
        // Speed is taken as read.
        return new TimelineClip
        {
            Start = Seconds(what, "start", c.TryGetProperty("start", out var s) ? s : default),
            Duration = Seconds(what, "duration", c.TryGetProperty("duration", out var d) ? d : default),
            Clip = clip,
            Speed = c.TryGetProperty("speed", out var speed) ? ContentJson.Single(speed) : 1f,
            Volume = c.TryGetProperty("volume", out var volume) ? Math.Clamp(ContentJson.Single(volume), 0f, 1f) : 1f,
            Value = value,
            Keys = keys,
        };
    }

    /// <summary>
    /// Callers pass an Undefined element for a missing property, and it means 0. Both ends of the
    /// range are allowed, so 0 and 3600 pass; NaN matches neither bound and throws.
    /// </summary>
    private static float Seconds(string what, string property, JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Undefined)
        {
            return 0f;
        }

        var seconds = ContentJson.Single(e);
        return seconds is >= 0f and <= MaxDuration
            ? seconds
            : throw new InvalidDataException($"{what}: \"{property}\" {seconds} is outside 0..{MaxDuration} s");
    }

    private static Vector3? Vector(string what, JsonElement e, string property)
    {
        if (!e.TryGetProperty(property, out var v))
        {
            return null;
        }

        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3)
        {
            throw new InvalidDataException($"{what}: \"{property}\" must be 3 numbers");
        }

        return new Vector3(ContentJson.Single(v[0]), ContentJson.Single(v[1]), ContentJson.Single(v[2]));
    }

    /// <summary>
    /// Gives null for a missing or null property, so each caller picks a default or an error.
    /// GetString throws InvalidOperationException for a value that is not a string.
    /// </summary>
    private static string? Text(JsonElement e, string property) =>
        e.TryGetProperty(property, out var v) && v.ValueKind != JsonValueKind.Null ? v.GetString() : null;

    /// <summary>
    /// Not an iterator method: the checks run at the call, before the caller's loop reads an item.
    /// A missing or null property counts as empty, and max itself is allowed, so 256 tracks pass
    /// and 257 throw.
    /// </summary>
    private static IEnumerable<JsonElement> Items(string what, JsonElement e, string property, int max)
    {
        if (!e.TryGetProperty(property, out var items) || items.ValueKind == JsonValueKind.Null)
        {
            return [];
        }

        if (items.ValueKind != JsonValueKind.Array)
        {
            throw new InvalidDataException($"{what}: \"{property}\" must be an array");
        }

        return items.GetArrayLength() <= max
            ? items.EnumerateArray()
            : throw new InvalidDataException($"{what}: more than {max} {property}");
    }
}
