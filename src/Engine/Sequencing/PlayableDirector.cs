using System.Numerics;

namespace Tovrin.Engine;

/// <summary>
/// Plays one <see cref="TimelineAsset"/> on the targets bound to its tracks' names. <see cref="Stopped"/> is raised
/// inside <see cref="Stop"/>, after every track has let go of its target (sounds and animations stopped, objects
/// left in their end state, the time scale given back), whether playback reached the end, was skipped or was
/// stopped; so whoever waits for a cutscene hears it exactly once per play.
/// </summary>
public sealed partial class PlayableDirector : Component
{
    private readonly Dictionary<string, object> m_bindings = new(StringComparer.Ordinal);
    private readonly List<ITimelineEventReceiver> m_receivers = [];
    private TrackState[] m_tracks = [];
    private TimelineAsset? m_timeline;
    private bool m_audioOn = true;

    /// <summary>
    /// The sound switch of every cutscene: while off, audio tracks keep their time but are silent (their sources
    /// muted, speaking targets told volume 0), so switching it on mid-cutscene brings the sound in where it is.
    /// </summary>
    [OwnedBy<EngineStatics>(true)] public static partial bool AudioEnabled { get; set; }

    /// <summary>The timeline's asset name, for templates; whoever instantiates one loads it and sets <see cref="Timeline"/>.</summary>
    public string TimelineName { get; set; } = string.Empty;

    public TimelineAsset? Timeline
    {
        get => m_timeline;
        set
        {
            if (!ReferenceEquals(value, m_timeline))
            {
                Stop();
                m_timeline = value;
            }
        }
    }

    /// <summary>
    /// When on, a track nobody bound plays on its default target: the object under the director named as its
    /// binding (its camera, sound, animation or event receiver, by the track's kind). Off, such a track is silent.
    /// </summary>
    [OwnedBy<EngineStatics>(false)] public static partial bool UseDefaultBindings { get; set; }

    public DirectorUpdateMode UpdateMode { get; set; } = DirectorUpdateMode.GameTime;

    public DirectorState State { get; private set; }

    /// <summary>Seconds into the timeline; 0 when stopped.</summary>
    public double Time { get; private set; }

    public double Duration => m_timeline?.Duration ?? 0;

    /// <summary>Finds a sound by name for tracks bound to an <see cref="AudioSource"/>.</summary>
    public Func<string, AudioClip?>? AudioClips { get; set; }

    public event Action<PlayableDirector>? Played;

    public event Action<PlayableDirector>? Paused;

    /// <summary>Raised inside <see cref="Stop"/>; a handler may play again.</summary>
    public event Action<PlayableDirector>? Stopped;

    /// <summary>Binds the target of every track named <paramref name="binding"/>: a scene object, transform, camera, audio source or one of the timeline target interfaces; null unbinds.</summary>
    public void Bind(string binding, object? target)
    {
        if (target is null)
        {
            m_bindings.Remove(binding);
        }
        else
        {
            m_bindings[binding] = target;
        }
    }

    public object? GetBinding(string binding) => m_bindings.GetValueOrDefault(binding);

    public void AddReceiver(ITimelineEventReceiver receiver)
    {
        if (!m_receivers.Contains(receiver))
        {
            m_receivers.Add(receiver);
        }
    }

    public void RemoveReceiver(ITimelineEventReceiver receiver) => m_receivers.Remove(receiver);

    /// <summary>Starts from the beginning when stopped, goes on when paused; nothing without a timeline.</summary>
    public void Play()
    {
        if (m_timeline is null || IsDestroyed)
        {
            return;
        }

        if (State == DirectorState.Paused)
        {
            State = DirectorState.Playing;
            ForEachAudioSource(static s => s.UnPause());
            return;
        }

        if (State == DirectorState.Playing)
        {
            return;
        }

        m_tracks = new TrackState[m_timeline.Tracks.Count];
        for (var i = 0; i < m_tracks.Length; i++)
        {
            var track = m_timeline.Tracks[i];
            var target = m_bindings.GetValueOrDefault(track.Binding) ?? (UseDefaultBindings ? DefaultTarget(track) : null);
            m_tracks[i] = new TrackState(track, target);
            if (track.Kind == TrackKind.Activation && m_tracks[i].Target is SceneObject o && o.IsAlive())
            {
                m_tracks[i].ActiveBefore = o.ActiveSelf;
            }
        }

        State = DirectorState.Playing;
        Time = 0;
        Played?.Invoke(this);
        if (State == DirectorState.Playing)
        {
            Apply(0, jumped: true);
        }
    }

    public void Pause()
    {
        if (State == DirectorState.Playing)
        {
            State = DirectorState.Paused;
            ForEachAudioSource(static s => s.Pause());
            Paused?.Invoke(this);
        }
    }

    /// <summary>Ends playback: every track lets go of its target, then <see cref="Stopped"/> is raised. Nothing when already stopped.</summary>
    public void Stop()
    {
        if (State == DirectorState.Stopped)
        {
            return;
        }

        State = DirectorState.Stopped;
        var tracks = m_tracks;
        m_tracks = [];
        for (var i = tracks.Length - 1; i >= 0; i--)
        {
            Release(tracks[i]);
        }

        Time = 0;
        Stopped?.Invoke(this);
    }

    /// <summary>Jumps to <paramref name="time"/> (clamped to the timeline); markers jumped over are not raised.</summary>
    public void Seek(double time)
    {
        if (State == DirectorState.Stopped)
        {
            return;
        }

        time = Math.Clamp(double.IsFinite(time) ? time : 0, 0, Duration);
        foreach (var track in m_tracks)
        {
            track.NextMarker = FirstMarkerAtOrAfter(track.Track, time);
        }

        Apply(time, jumped: true);
    }

    /// <summary>Jumps to the end without raising the markers on the way, leaves every target in its final state, then stops.</summary>
    public void Skip()
    {
        if (State == DirectorState.Stopped)
        {
            return;
        }

        foreach (var track in m_tracks)
        {
            track.NextMarker = track.Track.Markers.Count;
        }

        Apply(Duration, jumped: true);
        Stop();
    }

    /// <summary>Moves a playing or paused director to <paramref name="time"/>, raising the markers passed on the way; stops at the end.</summary>
    public void Evaluate(double time)
    {
        if (State == DirectorState.Stopped)
        {
            return;
        }

        time = double.IsFinite(time) ? Math.Max(0, time) : Time;
        if (time < Time)
        {
            Seek(time);
            return;
        }

        var duration = Duration;
        Apply(Math.Min(time, duration), jumped: false);
        if (time >= duration && State != DirectorState.Stopped)
        {
            Stop();
        }
    }

    protected override void Update()
    {
        if (State != DirectorState.Playing || UpdateMode == DirectorUpdateMode.Manual)
        {
            return;
        }

        if (m_audioOn != AudioEnabled)
        {
            m_audioOn = AudioEnabled;
            ForEachAudioSource(static s => s.Mute = !AudioEnabled);
        }

        var dt = UpdateMode == DirectorUpdateMode.UnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime;
        Evaluate(Time + dt);
    }

    protected override void OnDestroy() => Stop();

    private void Apply(double time, bool jumped)
    {
        Time = time;
        var tracks = m_tracks;
        for (var i = 0; i < tracks.Length && State != DirectorState.Stopped && ReferenceEquals(tracks, m_tracks); i++)
        {
            var track = tracks[i];
            if (track.Track.Kind == TrackKind.Event)
            {
                RaiseMarkers(track, time);
                continue;
            }

            var clips = track.Track.Clips;
            var index = -1;
            for (var c = 0; c < clips.Count; c++)
            {
                if (clips[c].Contains(time))
                {
                    index = c;
                    break;
                }
            }

            if (index != track.Active || jumped)
            {
                // A frame that steps past a clip's end still leaves its target at the clip's last key.
                if (track.Active >= 0 && track.Track.Kind is TrackKind.Transform or TrackKind.Camera && clips[track.Active].End <= time)
                {
                    Pose(track.Target, clips[track.Active], clips[track.Active].Duration);
                }

                Leave(track, index);
                track.Active = index;
                if (index >= 0)
                {
                    Enter(track, clips[index], time);
                }
            }

            if (index >= 0 && track.Track.Kind is TrackKind.Transform or TrackKind.Camera)
            {
                Pose(track.Target, clips[index], (float)(time - clips[index].Start));
            }
        }
    }

    private void Enter(TrackState track, TimelineClip clip, double time)
    {
        var local = (float)(time - clip.Start);
        try
        {
            switch (track.Track.Kind)
            {
                case TrackKind.Animation when track.Target is ITimelineAnimationTarget a:
                    a.PlayTimelineClip(clip.Clip, local * clip.Speed, clip.Speed);
                    break;
                case TrackKind.Audio when track.Target is AudioSource source && source.IsAlive():
                    // A source that already holds the named sound (a template's own) plays it without a look-up.
                    if ((AudioClips?.Invoke(clip.Clip) ?? (source.Clip?.Name == clip.Clip ? source.Clip : null)) is { } sound)
                    {
                        m_audioOn = AudioEnabled;
                        source.Clip = sound;
                        source.Volume = clip.Volume;
                        source.Mute = !m_audioOn;
                        source.Play();
                        source.Time = local;
                    }
                    else
                    {
                        Log.Warning($"timeline \"{m_timeline?.Name}\": no sound \"{clip.Clip}\"");
                    }

                    break;
                case TrackKind.Audio when track.Target is ITimelineAudioTarget voice:
                    voice.PlayTimelineAudio(clip.Clip, AudioEnabled ? clip.Volume : 0f, local);
                    break;
                case TrackKind.Activation when track.Target is SceneObject o && o.IsAlive():
                    o.SetActive(true);
                    break;
                case TrackKind.TimeScale:
                    if (!track.ScaleSaved)
                    {
                        track.ScaleBefore = Engine.Time.TimeScale;
                        track.ScaleSaved = true;
                    }

                    Engine.Time.TimeScale = clip.Value;
                    break;
            }
        }
        catch (Exception e)
        {
            Log.Error($"timeline \"{m_timeline?.Name}\", track \"{track.Track.Binding}\": starting \"{clip.Clip}\" failed", e);
        }
    }

    /// <summary>Ends the track's clip that was on; <paramref name="next"/> is the clip that comes on now (-1 none).</summary>
    private void Leave(TrackState track, int next)
    {
        if (track.Active < 0)
        {
            if (track.Track.Kind == TrackKind.Activation && next < 0 && track.Target is SceneObject idle && idle.IsAlive())
            {
                idle.SetActive(false);
            }

            return;
        }

        var clip = track.Track.Clips[track.Active];
        try
        {
            switch (track.Track.Kind)
            {
                case TrackKind.Animation when track.Target is ITimelineAnimationTarget a:
                    a.StopTimelineClip(clip.Clip);
                    break;
                case TrackKind.Audio when track.Target is AudioSource source && source.IsAlive():
                    source.Stop();
                    break;
                case TrackKind.Audio when track.Target is ITimelineAudioTarget voice:
                    voice.StopTimelineAudio(clip.Clip);
                    break;
                case TrackKind.Activation when next < 0 && track.Target is SceneObject o && o.IsAlive():
                    o.SetActive(false);
                    break;
                case TrackKind.TimeScale when next < 0:
                    RestoreScale(track);
                    break;
            }
        }
        catch (Exception e)
        {
            Log.Error($"timeline \"{m_timeline?.Name}\", track \"{track.Track.Binding}\": ending \"{clip.Clip}\" failed", e);
        }
    }

    private void Release(TrackState track)
    {
        Leave(track, next: 0);
        track.Active = -1;
        RestoreScale(track);
        if (track.Track.Kind == TrackKind.Activation && track.Target is SceneObject o && o.IsAlive())
        {
            switch (track.Track.EndState)
            {
                case ActivationEnd.Revert when track.ActiveBefore is { } before:
                    o.SetActive(before);
                    break;
                case ActivationEnd.Active:
                    o.SetActive(true);
                    break;
                case ActivationEnd.Inactive:
                    o.SetActive(false);
                    break;
            }
        }
    }

    private static void RestoreScale(TrackState track)
    {
        if (track.ScaleSaved)
        {
            Engine.Time.TimeScale = track.ScaleBefore;
            track.ScaleSaved = false;
        }
    }

    private void RaiseMarkers(TrackState track, double time)
    {
        var markers = track.Track.Markers;
        while (track.NextMarker < markers.Count && markers[track.NextMarker].Time <= time && State != DirectorState.Stopped)
        {
            var marker = markers[track.NextMarker++];
            if (track.Target is ITimelineEventReceiver bound)
            {
                Raise(bound, track, marker);
            }

            foreach (var receiver in m_receivers.ToArray())
            {
                if (!ReferenceEquals(receiver, track.Target))
                {
                    Raise(receiver, track, marker);
                }
            }
        }
    }

    private void Raise(ITimelineEventReceiver receiver, TrackState track, TimelineMarker marker)
    {
        try
        {
            receiver.OnTimelineEvent(track.Track.Binding, marker.Name, marker.Argument);
        }
        catch (Exception e)
        {
            Log.Error($"timeline \"{m_timeline?.Name}\": marker \"{marker.Name}\" failed", e);
        }
    }

    private static int FirstMarkerAtOrAfter(TimelineTrack track, double time)
    {
        var i = 0;
        while (i < track.Markers.Count && track.Markers[i].Time < time)
        {
            i++;
        }

        return i;
    }

    private object? DefaultTarget(TimelineTrack track)
    {
        if (string.IsNullOrEmpty(track.Binding) || Transform.Find(track.Binding)?.Owner is not { } obj || !obj.IsAlive())
        {
            return null;
        }

        return track.Kind switch
        {
            TrackKind.Activation or TrackKind.Transform => obj,
            TrackKind.Camera => obj.GetComponent<Camera>(),
            TrackKind.Audio => (object?)obj.GetComponent<AudioSource>() ?? obj.GetComponent<ITimelineAudioTarget>(),
            TrackKind.Animation => obj.GetComponent<ITimelineAnimationTarget>(),
            TrackKind.Event => obj.GetComponent<ITimelineEventReceiver>(),
            _ => null,
        };
    }

    /// <summary>Samples a transform or camera clip's keys at <paramref name="local"/> seconds, linearly between neighbours.</summary>
    private static void Pose(object? target, TimelineClip clip, float local)
    {
        var transform = target switch
        {
            Transform t => t,
            Component c => c.Transform,
            SceneObject o => o.Transform,
            _ => null,
        };
        if (!transform.IsAlive() || clip.Keys.Count == 0)
        {
            return;
        }

        var keys = clip.Keys;
        var b = 0;
        while (b < keys.Count - 1 && keys[b].Time < local)
        {
            b++;
        }

        var a = b > 0 && keys[b].Time >= local ? b - 1 : b;
        var span = keys[b].Time - keys[a].Time;
        var t01 = span > 0 ? Mathematics.Clamp01((local - keys[a].Time) / span) : 1f;
        var (ka, kb) = (keys[a], keys[b]);
        if (Blend(ka.Position, kb.Position, t01) is { } position)
        {
            transform.LocalPosition = position;
        }

        if (ka.Euler is { } ea && kb.Euler is { } eb)
        {
            transform.LocalRotation = Mathematics.Slerp(Mathematics.Euler(ea), Mathematics.Euler(eb), t01);
        }
        else if ((ka.Euler ?? kb.Euler) is { } e)
        {
            transform.LocalRotation = Mathematics.Euler(e);
        }

        if (target is Camera camera)
        {
            if (ka.FieldOfView is { } fa && kb.FieldOfView is { } fb)
            {
                camera.FieldOfView = fa + ((fb - fa) * t01);
            }
            else if ((ka.FieldOfView ?? kb.FieldOfView) is { } f)
            {
                camera.FieldOfView = f;
            }
        }
    }

    private static Vector3? Blend(Vector3? a, Vector3? b, float t) =>
        a is { } x && b is { } y ? Vector3.Lerp(x, y, t) : a ?? b;

    private void ForEachAudioSource(Action<AudioSource> act)
    {
        foreach (var track in m_tracks)
        {
            if (track.Track.Kind == TrackKind.Audio && track.Active >= 0 && track.Target is AudioSource s && s.IsAlive())
            {
                act(s);
            }
        }
    }

    private sealed class TrackState(TimelineTrack track, object? target)
    {
        public TimelineTrack Track { get; } = track;

        public object? Target { get; } = target;

        public int Active { get; set; } = -1;

        public int NextMarker { get; set; }

        public bool? ActiveBefore { get; set; }

        public bool ScaleSaved { get; set; }

        public float ScaleBefore { get; set; }
    }
}
