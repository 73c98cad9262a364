namespace Tovrin.Engine;

/// <summary>
/// Plays a video file through the installed decoder (<see cref="Video.DecoderFactory"/>): pictures into
/// <see cref="TargetTexture"/> on the main thread, sound through the audio device. The sound's clock leads: a
/// picture is shown when the sound has reached its time, and a picture already late when its turn comes is decoded
/// and dropped, never converted. Without sound, real time is the clock (a paused game does not hold a film).
/// Events come from the player's own update, never from inside <see cref="Prepare"/> or <see cref="Play"/>:
/// <see cref="Prepared"/> once the file is open, <see cref="Started"/> in the first frame of playback,
/// <see cref="Finished"/> after the last picture and sound, <see cref="Error"/> when the file cannot be read.
/// </summary>
public sealed class VideoPlayer : Component
{
    private const int SampleRate = 44100;
    private const int Channels = 2;

    // Sound queued ahead of the listener: enough to ride out a slow frame, little enough to stop promptly.
    private const int AudioLeadFrames = SampleRate / 4;

    private readonly short[] m_pcm = new short[4096 * Channels];
    private IVideoDecoder? m_decoder;
    private IAudioStream? m_stream;
    private VideoTexture? m_outputFor;
    private VideoAspectRatio m_outputMode;
    private VideoFit m_fit;
    private bool m_fitDirect;
    private int m_pixel = 4;
    private byte[] m_scratch = [];
    private bool m_playWhenPrepared;
    private bool m_startPending;
    private bool m_videoEnded;
    private bool m_audioEnded;
    private bool m_framePending;
    private double m_pendingTime;
    private double m_lastTime = -1;
    private double m_clock;
    private double m_frameInterval;
    private int m_generation = -1;

    /// <summary>The file to play (a path in the content or data folder).</summary>
    public string Url { get; set; } = string.Empty;

    /// <summary>Starts over at the end; a video with no length finishes instead, so a loop never spins.</summary>
    public bool IsLooping { get; set; }

    public VideoPlayerState State { get; private set; }

    /// <summary>The picture frames are decoded into (a raw image shows it); none decodes sound alone.</summary>
    public VideoTexture? TargetTexture { get; set; }

    /// <summary>How frames fit <see cref="TargetTexture"/> (<see cref="VideoFit"/>); a change applies from the next picture.</summary>
    public VideoAspectRatio AspectRatio { get; set; } = VideoAspectRatio.FitInside;

    /// <summary>Where the pictures land in <see cref="TargetTexture"/> now.</summary>
    public VideoFit Fit => m_fit;

    /// <summary>The source whose volume, mute and group the sound plays through; none: <see cref="DirectVolume"/> alone.</summary>
    public AudioSource? AudioOutput { get; set; }

    /// <summary>0..1, the sound's volume when it plays through no source.</summary>
    public float DirectVolume { get; set; } = 1f;

    public bool IsPrepared => State is VideoPlayerState.Prepared or VideoPlayerState.Playing or VideoPlayerState.Paused;

    public bool IsPlaying => State == VideoPlayerState.Playing;

    /// <summary>Seconds played, by the clock the pictures follow.</summary>
    public double Time => m_clock;

    /// <summary>Pictures shown and pictures dropped for being late, since the last prepare.</summary>
    public int FramesShown { get; private set; }

    public int FramesDropped { get; private set; }

    public IVideoDecoder? Decoder => m_decoder;

    public event Action<VideoPlayer>? Prepared;

    public event Action<VideoPlayer>? Started;

    public event Action<VideoPlayer>? Finished;

    public event Action<VideoPlayer, string>? Error;

    public void Prepare()
    {
        if (State is VideoPlayerState.Idle or VideoPlayerState.Finished or VideoPlayerState.Failed)
        {
            Close();
            State = VideoPlayerState.Preparing;
        }
    }

    /// <summary>Plays, preparing first when needed; goes on after a pause.</summary>
    public void Play()
    {
        switch (State)
        {
            case VideoPlayerState.Prepared:
                State = VideoPlayerState.Playing;
                m_startPending = true;
                break;
            case VideoPlayerState.Paused:
                State = VideoPlayerState.Playing;
                m_stream?.Play();
                break;
            case VideoPlayerState.Playing:
                break;
            default:
                m_playWhenPrepared = true;
                Prepare();
                break;
        }
    }

    public void Pause()
    {
        if (State == VideoPlayerState.Playing)
        {
            State = VideoPlayerState.Paused;
            m_stream?.Pause();
        }
    }

    /// <summary>Ends playback and closes the file, without <see cref="Finished"/>.</summary>
    public void Stop()
    {
        Close();
        State = VideoPlayerState.Idle;
        m_playWhenPrepared = false;
        m_startPending = false;
    }

    protected override void Update()
    {
        switch (State)
        {
            case VideoPlayerState.Preparing:
                Open();
                break;
            case VideoPlayerState.Playing:
                Advance();
                break;
        }
    }

    protected override void OnDestroy() => Close();

    private void Open()
    {
        if (!TryOpen(out var error))
        {
            Fail(error);
            return;
        }

        State = VideoPlayerState.Prepared;
        Prepared?.Invoke(this);
        if (m_playWhenPrepared && State == VideoPlayerState.Prepared)
        {
            m_playWhenPrepared = false;
            State = VideoPlayerState.Playing;
            m_startPending = true;
        }
    }

    private bool TryOpen(out string error)
    {
        Close();
        if (string.IsNullOrEmpty(Url))
        {
            error = "no video named";
            return false;
        }

        m_decoder = Video.CreateDecoder();
        try
        {
            if (!m_decoder.Open(Url, out error))
            {
                return false;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            error = e.Message;
            return false;
        }

        Rewind();
        var rate = m_decoder.FrameRate;
        m_frameInterval = rate > 0 ? 1.0 / rate : 1.0 / 30;
        m_outputFor = null;
        FramesShown = 0;
        FramesDropped = 0;
        return true;
    }

    private void Rewind()
    {
        m_clock = 0;
        m_lastTime = -1;
        m_framePending = false;
        m_videoEnded = m_decoder is not { HasVideo: true };
        m_audioEnded = m_decoder is not { HasAudio: true };
        m_stream?.Clear();
    }

    private void Fail(string error)
    {
        Close();
        State = VideoPlayerState.Failed;
        m_playWhenPrepared = false;
        Log.Warning($"video {Url}: {error}");
        Error?.Invoke(this, error);
    }

    private void Advance()
    {
        if (m_startPending)
        {
            m_startPending = false;
            Started?.Invoke(this);
            if (State != VideoPlayerState.Playing || m_decoder is { Length: <= 0, HasVideo: false, HasAudio: false })
            {
                // Nothing to show: the film is over as soon as it began, next frame.
                return;
            }
        }

        if (m_decoder is not { } decoder)
        {
            return;
        }

        var dt = Engine.Time.UnscaledDeltaTime;
        FeedAudio(decoder, dt);
        if (m_stream is { } stream && !m_audioEnded)
        {
            m_clock = (double)stream.PlayedFrames / stream.SampleRate;
        }
        else
        {
            m_clock += dt;
        }

        if (!m_videoEnded && !ShowPictures(decoder))
        {
            return;
        }

        if (!m_videoEnded || !m_audioEnded || (m_stream is { QueuedFrames: > 0 }))
        {
            return;
        }

        if (!decoder.HasVideo && !decoder.HasAudio && m_clock < decoder.Length)
        {
            // A decoder with neither picture nor sound still lasts its length.
            return;
        }

        if (IsLooping && decoder.Length > 0 && decoder.Seek(0))
        {
            // Start over quietly: the film is still the one that was prepared and started.
            Rewind();
            return;
        }

        Close();
        State = VideoPlayerState.Finished;
        Finished?.Invoke(this);
    }

    // Keeps a quarter second of sound queued; the stream is made on first need, again after a device change.
    private void FeedAudio(IVideoDecoder decoder, float dt)
    {
        if (m_audioEnded)
        {
            m_stream?.Update(dt);
            return;
        }

        if (m_stream is null || m_generation != Audio.Generation)
        {
            m_stream?.Dispose();
            m_generation = Audio.Generation;
            m_stream = Audio.Device.CreateStream(SampleRate, Channels);
            if (m_stream is null)
            {
                // Without a stream the sound is let go and the pictures keep real time.
                m_audioEnded = true;
                return;
            }
        }

        m_stream.SetVolume(Volume());
        while (m_stream.QueuedFrames < AudioLeadFrames)
        {
            var frames = decoder.NextAudio(m_pcm, out _);
            if (frames <= 0)
            {
                m_audioEnded = true;
                break;
            }

            m_stream.Queue(m_pcm.AsSpan(0, frames * Channels));
        }

        m_stream.Play();
        m_stream.Update(dt);
    }

    private float Volume()
    {
        if (AudioOutput is not { } source)
        {
            return Math.Clamp(DirectVolume, 0f, 1f) * AudioListener.Volume;
        }

        return source.Mute || !source.IsAlive() ? 0f : source.Volume * Audio.GroupGain(source.OutputGroup) * AudioListener.Volume;
    }

    /// <summary>Shows the newest picture whose time has come, dropping late ones; false when decoding failed.</summary>
    private bool ShowPictures(IVideoDecoder decoder)
    {
        var target = TargetTexture is { IsReleased: false } t ? t : null;
        if (target is not null && (!ReferenceEquals(target, m_outputFor) || AspectRatio != m_outputMode))
        {
            Layout(decoder, target);
        }

        for (var guard = 0; guard < 64; guard++)
        {
            if (m_framePending)
            {
                if (m_pendingTime > m_clock)
                {
                    return true;
                }

                m_framePending = false;
                m_lastTime = m_pendingTime;
                if (m_pendingTime + m_frameInterval <= m_clock)
                {
                    // Its successor is due already: only the newest due picture is worth showing.
                    FramesDropped++;
                }
                else
                {
                    if (target is not null && ReferenceEquals(target, m_outputFor))
                    {
                        target.Present();
                    }

                    FramesShown++;
                }
            }

            // The one after the pending picture is due too: this one would never be seen.
            var late = m_lastTime >= 0 && m_lastTime + (2 * m_frameInterval) <= m_clock;
            var into = late || target is null ? Span<byte>.Empty
                : m_fitDirect ? target.Back.Slice(m_fit.Y * target.Width * m_pixel, m_fit.Width * m_fit.Height * m_pixel)
                : m_scratch;
            var result = decoder.NextFrame(into, out var time);
            if (result == VideoDecodeResult.End)
            {
                m_videoEnded = true;
                return true;
            }

            if (result == VideoDecodeResult.Failed)
            {
                Fail("the picture could not be decoded");
                return false;
            }

            if (late)
            {
                FramesDropped++;
                m_lastTime = double.IsFinite(time) ? time : m_lastTime + m_frameInterval;
                continue;
            }

            if (!into.IsEmpty && !m_fitDirect)
            {
                Place(target!);
            }

            m_framePending = true;
            m_pendingTime = double.IsFinite(time) ? time : m_lastTime + m_frameInterval;
        }

        return true;
    }

    // Frames are converted at the fitted size: straight into the texture when they span its rows whole (the usual
    // case, with bars above and below at most), else into a scratch picture that is placed with its cut-off sides.
    private void Layout(IVideoDecoder decoder, VideoTexture target)
    {
        var (width, height) = decoder.Size;
        m_fit = VideoFit.Of(AspectRatio, width, height, target.Width, target.Height);
        m_fitDirect = m_fit.X == 0 && m_fit.Width == target.Width && m_fit.Y >= 0 && m_fit.Y + m_fit.Height <= target.Height;
        m_pixel = target.Format.BytesPerPixel();
        var bytes = m_fit.Width * m_fit.Height * m_pixel;
        if (!m_fitDirect && m_scratch.Length != bytes)
        {
            m_scratch = new byte[bytes];
        }

        if (!m_fit.Fills(target.Width, target.Height))
        {
            target.Blank();
        }

        decoder.SetPixelFormat(target.Format);
        decoder.SetOutput(m_fit.Width, m_fit.Height, SampleRate, Channels);
        m_outputFor = target;
        m_outputMode = AspectRatio;
        m_framePending = false;
    }

    private void Place(VideoTexture target)
    {
        var fromX = Math.Max(0, -m_fit.X);
        var fromY = Math.Max(0, -m_fit.Y);
        var toX = Math.Max(0, m_fit.X);
        var toY = Math.Max(0, m_fit.Y);
        var columns = Math.Min(m_fit.Width - fromX, target.Width - toX);
        var rows = Math.Min(m_fit.Height - fromY, target.Height - toY);
        var back = target.Back;
        for (var row = 0; row < rows; row++)
        {
            m_scratch.AsSpan((((fromY + row) * m_fit.Width) + fromX) * m_pixel, columns * m_pixel)
                .CopyTo(back.Slice((((toY + row) * target.Width) + toX) * m_pixel));
        }
    }

    private void Close()
    {
        m_decoder?.Dispose();
        m_decoder = null;
        m_stream?.Dispose();
        m_stream = null;
        m_framePending = false;
    }
}
