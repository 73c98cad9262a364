namespace Tovrin.Engine;

/// <summary>
/// Plays a video file through the installed decoder (<see cref="Video.DecoderFactory"/>). Its events come from
/// its own update, never from inside <see cref="Prepare"/> or <see cref="Play"/>: <see cref="Prepared"/> one frame
/// after preparing, <see cref="Started"/> in the first frame of playback, <see cref="Finished"/> when the decoder has
/// no frames left (with the null decoder, the frame after it started), <see cref="Error"/> when the file cannot be
/// opened. Time is real time: a paused game does not hold a film.
/// </summary>
public sealed class VideoPlayer : Component
{
    private IVideoDecoder? m_decoder;
    private bool m_playWhenPrepared;
    private bool m_startPending;

    /// <summary>The file to play (a path in the content or data folder).</summary>
    public string Url { get; set; } = string.Empty;

    /// <summary>Starts over at the end; a video with no length finishes instead, so a loop never spins.</summary>
    public bool IsLooping { get; set; }

    public VideoPlayerState State { get; private set; }

    /// <summary>The picture frames are drawn into (a raw image shows it); none draws nowhere.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>How frames fit <see cref="TargetTexture"/>; kept as given, a decoder that draws reads it.</summary>
    public VideoAspectRatio AspectRatio { get; set; } = VideoAspectRatio.FitInside;

    public bool IsPrepared => State is VideoPlayerState.Prepared or VideoPlayerState.Playing or VideoPlayerState.Paused;

    public bool IsPlaying => State == VideoPlayerState.Playing;

    /// <summary>Seconds played.</summary>
    public double Time { get; private set; }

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
        Time = 0;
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
            return m_decoder.Open(Url, out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            error = e.Message;
            return false;
        }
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
            if (State != VideoPlayerState.Playing)
            {
                return;
            }

            if (m_decoder is { Length: <= 0 })
            {
                // Nothing to show: the film is over as soon as it began, next frame.
                return;
            }
        }

        var dt = Engine.Time.UnscaledDeltaTime;
        Time += dt;
        if (m_decoder is not null && m_decoder.Advance(dt))
        {
            return;
        }

        if (IsLooping && m_decoder is { Length: > 0 })
        {
            // Start over quietly: the film is still the one that was prepared and started.
            Time = 0;
            if (!TryOpen(out var error))
            {
                Fail(error);
            }

            return;
        }

        Close();
        State = VideoPlayerState.Finished;
        Finished?.Invoke(this);
    }

    private void Close()
    {
        m_decoder?.Dispose();
        m_decoder = null;
    }
}
