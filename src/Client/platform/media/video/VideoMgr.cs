using System.Globalization;
using System.Numerics;
using Tovrin.Common.Resource;
using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>
/// The client's full-screen and background videos. While one plays, music and sound effects are held quiet and,
/// for <see cref="PlayVideo"/> and <see cref="PlayBgCG"/>, the world camera draws nothing; when it ends, fails or is
/// stopped all of that comes back and the caller's callback runs once. A player that is not prepared within
/// <see cref="mPreparedInterval"/> seconds is started once more; a second time out ends the video.
/// </summary>
public sealed class VideoMgr : Component
{
    public const string VideoFolder = "video";
    public const string ObjectName = "VideoMgr";
    public const string RenderTextureName = "VideoPlayerRender";

    // Above every panel: a film covers the whole game.
    public const int SortingOrder = 3000;

    private static readonly Owned<VideoMgr?> s_instance = PlatformStatics.Own<VideoMgr?>(null);

    public VideoPlayer? mVideoPlayer;
    public AudioSource? mAudioSource;
    public SceneObject? mVideoUI;
    public RawImage? mScreen;
    public int mPreparedInterval = 3;

    [NotCloned]
    private bool mUseUI;
    [NotCloned]
    private bool mRecoverMusic;
    [NotCloned]
    private bool mRecoverSound;
    [NotCloned]
    private VideoTexture? mRenderTexture;
    [NotCloned]
    private VideoTexture? mScreenTexture;
    [NotCloned]
    private Action? mVideoAction;
    [NotCloned]
    private bool mPlaying;
    [NotCloned]
    private float mPreparedTime;
    [NotCloned]
    private int mReplayCount;
    [NotCloned]
    private bool mMaskClosed;

    /// <summary>The manager; none until <see cref="Create"/> made its object.</summary>
    public static VideoMgr? instance => s_instance.Value.IsAlive() ? s_instance.Value : null;

    public bool isPlaying => mPlaying;

    public bool useUI => mUseUI;

    /// <summary>The texture a background video plays into; none before the first.</summary>
    public VideoTexture? renderTexture => mRenderTexture;

    /// <summary>
    /// Makes the persistent object: the player with its audio source and the video UI (a full-screen picture with the
    /// panel that stops a skippable video on a second click). Answers the one there is when it exists.
    /// </summary>
    public static VideoMgr Create()
    {
        if (instance is { } existing)
        {
            return existing;
        }

        var go = new SceneObject(ObjectName);
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.OutputGroup = "Video";
        var player = go.AddComponent<VideoPlayer>();
        player.AudioOutput = source;

        var ui = new SceneObject("VideoUI");
        ui.Transform.SetParent(go.Transform, false);
        UiBuild.RootCanvas(ui, SortingOrder);
        var bg = UiBuild.Stretch("bg", ui.Transform);
        UiBuild.Image(bg, new Color(0f, 0f, 0f, 1f));
        var screen = UiBuild.Stretch("screen", bg);
        var raw = screen.Owner.AddComponent<RawImage>();
        raw.RaycastTarget = false;
        var tip = UiBuild.Rect("tip", bg, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(600f, 40f));
        UiBuild.Label(tip, "再次点击跳过", 24, new Color(1f, 1f, 1f, 0.85f));
        var panel = ui.AddComponent<UIVideoPanel>();
        panel.mTipObj = tip.Owner;
        ui.SetActive(false);

        var manager = go.AddComponent<VideoMgr>();
        manager.mVideoPlayer = player;
        manager.mAudioSource = source;
        manager.mVideoUI = ui;
        manager.mScreen = raw;
        manager.Init();
        return manager;
    }

    /// <summary>
    /// The file of a packaged video by name ("video/&lt;name&gt;.mp4"): the downloaded copy, else the packaged one,
    /// else ""; an empty name is returned as it is. A name that would lead out of the bundle folder finds nothing.
    /// </summary>
    public static string GetVideoPath(string? name) =>
        string.IsNullOrEmpty(name)
            ? name ?? string.Empty
            : ResourcePath.GetBundleResPath(string.Format(CultureInfo.InvariantCulture, "{0}/{1}.mp4", VideoFolder, name));

    /// <summary>A file directly in the packaged assets folder; an empty name is returned as it is.</summary>
    public static string GetStreamingVideoPath(string? name) =>
        string.IsNullOrEmpty(name) ? name ?? string.Empty : string.Format(CultureInfo.InvariantCulture, "{0}/{1}", ResourcePath.streamingAssetsPath, name);

    public void PlayVideo(string? video, bool use_ui, bool isLocalVideo, Action? callback)
    {
        Stop();
        mVideoAction = callback;
        if (mVideoPlayer is null || mAudioSource is null || string.IsNullOrEmpty(video))
        {
            RunCallback();
            return;
        }

        mUseUI = use_ui;
        Owner.SetActive(true);
        ShowUI(use_ui);
        mVideoPlayer.IsLooping = false;
        mVideoPlayer.TargetTexture = ScreenTexture();
        PlayVideoUrl(video, isLocalVideo);
    }

    public void PlayStreamingVideo(string? video, bool use_ui, Action? callback)
    {
        mVideoAction = null;
        if (string.IsNullOrEmpty(video) || mVideoPlayer is null || mAudioSource is null)
        {
            callback?.Invoke();
            return;
        }

        mVideoAction = callback;
        var path = GetStreamingVideoPath(video);
        Log.Info("PlayStreamingVideo " + path);
        mUseUI = use_ui;
        Owner.SetActive(true);
        ShowUI(use_ui);
        mVideoPlayer.IsLooping = false;
        mVideoPlayer.TargetTexture = ScreenTexture();
        Play(path);
    }

    public void PlayBgCG(RawImage? rawImage, string? video, bool isLocalVideo, Action? callback)
    {
        if (mVideoPlayer is null || mAudioSource is null || rawImage is null || string.IsNullOrEmpty(video))
        {
            return;
        }

        mVideoAction = callback;
        Owner.SetActive(true);
        ShowUI(false);
        if (mRenderTexture is null || mRenderTexture.IsReleased)
        {
            var (w, h) = ScreenRealSize();
            mRenderTexture = w <= 0 || h <= 0
                ? new VideoTexture(1024, 1024, RenderTextureName)
                : new VideoTexture(Math.Clamp(w, 1, VideoTexture.MaxSide), Math.Clamp(h, 1, VideoTexture.MaxSide), RenderTextureName);
        }

        mVideoPlayer.IsLooping = true;
        mVideoPlayer.TargetTexture = mRenderTexture;
        rawImage.Texture = mRenderTexture;
        var (music, sound) = (mRecoverMusic, mRecoverSound);
        PlayVideoUrl(video, isLocalVideo);

        // A background keeps the game's music and sound switched on; only the temporary mute holds until the stop.
        var sounds = SoundManager.GetInstance();
        if (mRecoverMusic && !music)
        {
            sounds.enableMusic = true;
            mRecoverMusic = false;
        }

        if (mRecoverSound && !sound)
        {
            sounds.enableSound = true;
            mRecoverSound = false;
        }
    }

    /// <summary>Ends the video: the world, music and sound come back, and the callback (if any) runs once.</summary>
    public void Stop()
    {
        mPreparedTime = 0f;
        mReplayCount = 0;
        mPlaying = false;
        if (mVideoPlayer is { } player)
        {
            player.Stop();
            player.Url = string.Empty;
        }

        ShowUI(false);
        mRenderTexture?.Clear();
        mScreenTexture?.Clear();
        SoundManager.GetInstance().SetTmpDisable(false, false);
        OpenMask();
        var sounds = SoundManager.GetInstance();
        if (mRecoverMusic)
        {
            mRecoverMusic = false;
            sounds.enableMusic = true;
        }

        if (mRecoverSound)
        {
            mRecoverSound = false;
            sounds.enableSound = true;
        }

        Owner.SetActive(false);
        RunCallback();
    }

    /// <summary>The video panel's second click: only a video shown with the video UI stops.</summary>
    public void UIClickStop()
    {
        if (mUseUI && mPlaying)
        {
            Stop();
            OpenMask();
        }
    }

    public void CloseAudio()
    {
        Stop();
        OpenMask();
    }

    public void PauseVideoPlay()
    {
        mPlaying = false;
        if (mVideoPlayer is { IsPlaying: true } player)
        {
            player.Pause();
        }
    }

    public void ContinueVideoPlay()
    {
        mPlaying = true;
        if (mVideoPlayer is { IsPlaying: false } player)
        {
            player.Play();
        }
    }

    public void SetVideoPlayerAspectRatio(int mode)
    {
        if (mVideoPlayer is { } player && Enum.IsDefined((VideoAspectRatio)mode))
        {
            player.AspectRatio = (VideoAspectRatio)mode;
        }
    }

    public bool GetVideoPlayStatus() => mVideoPlayer is { IsPlaying: true };

    /// <summary>Destroys the background texture (the next background video makes a new one).</summary>
    public void Dispose()
    {
        mRenderTexture?.Release();
        mRenderTexture = null;
    }

    protected override void Awake() => Init();

    // Once, whether the object woke active or was made inactive in code.
    private void Init()
    {
        if (ReferenceEquals(s_instance.Value, this))
        {
            return;
        }

        s_instance.Value = this;
        SceneObject.MarkPersistent(Owner);
        mVideoPlayer ??= Owner.GetComponent<VideoPlayer>();
        mAudioSource ??= Owner.GetComponent<AudioSource>();
        if (mVideoPlayer is { } player)
        {
            player.Error += OnErrorEventHandler;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance.Value, this))
        {
            s_instance.Value = null;
        }
    }

    protected override void Update()
    {
        if (!mPlaying || mVideoPlayer is not { } player)
        {
            return;
        }

        if (!player.IsPrepared && player.State != VideoPlayerState.Finished)
        {
            if (Time.GameTime < mPreparedTime)
            {
                return;
            }

            if (mReplayCount > 0)
            {
                Stop();
                return;
            }

            mReplayCount++;
            mPreparedTime = Time.GameTime + mPreparedInterval;
            Restart(player);
        }
        else if (!player.IsPlaying && player.State != VideoPlayerState.Paused)
        {
            Stop();
        }
    }

    // The screen as the UI sees it: scaled so it covers the 1280 × 720 reference (2340 × 1080 gives 1560 × 720).
    private static (int Width, int Height) ScreenRealSize()
    {
        int w = Screen.Width, h = Screen.Height;
        if (w <= 0 || h <= 0)
        {
            return (0, 0);
        }

        var scale = Math.Max(1280f / w, 720f / h);
        return ((int)(w * scale), (int)(h * scale));
    }

    private void OnErrorEventHandler(VideoPlayer source, string message)
    {
        Log.Error("VideoMgr: " + message);
        Stop();
    }

    private void PlayVideoUrl(string video, bool isLocal)
    {
        var path = isLocal ? GetVideoPath(video) : video;
        if (mVideoPlayer is null || mAudioSource is null)
        {
            return;
        }

        CloseMask();
        var sounds = SoundManager.GetInstance();
        if (sounds.enableMusic)
        {
            sounds.enableMusic = false;
            mRecoverMusic = true;
        }

        if (sounds.enableSound)
        {
            sounds.enableSound = false;
            mRecoverSound = true;
        }

        if (isLocal && string.IsNullOrEmpty(path))
        {
            // A packaged video that is nowhere: everything comes back as it was and the callback runs.
            Stop();
            return;
        }

        Play(path);
    }

    private void Play(string path)
    {
        Log.Info("Play " + path);
        if (mVideoPlayer is not { } player || string.IsNullOrEmpty(path))
        {
            return;
        }

        SoundManager.GetInstance().SetTmpDisable(true, true);
        mPlaying = true;
        mReplayCount = 0;
        mPreparedTime = Time.GameTime + mPreparedInterval;
        player.Stop();
        player.Url = path;
        Restart(player);
    }

    private void Restart(VideoPlayer player)
    {
        Owner.SetActive(false);
        Owner.SetActive(true);
        player.Stop();
        player.Play();
    }

    private void ShowUI(bool show)
    {
        if (mVideoUI is { } ui)
        {
            ui.SetActive(show);
        }

        if (mScreen is { } screen)
        {
            screen.Texture = show ? mScreenTexture : null;
        }
    }

    // The full-screen picture is decoded at the UI's reference size; the canvas scales it to the window.
    private VideoTexture ScreenTexture()
    {
        if (mScreenTexture is null || mScreenTexture.IsReleased)
        {
            mScreenTexture = new VideoTexture(1280, 720, "VideoScreen");
        }

        if (mScreen is { } screen && mUseUI)
        {
            screen.Texture = mScreenTexture;
        }

        return mScreenTexture;
    }

    // The camera is closed once per video however many times a video asks, so the stop finds the world's own mask.
    private void CloseMask()
    {
        if (!mMaskClosed)
        {
            mMaskClosed = true;
            CameraControl.SetCameraCullingMask(false);
        }
    }

    private void OpenMask()
    {
        if (mMaskClosed)
        {
            mMaskClosed = false;
            CameraControl.SetCameraCullingMask(true);
        }
    }

    private void RunCallback()
    {
        if (mVideoAction is not { } action)
        {
            return;
        }

        mVideoAction = null;
        Log.Info("Action --------------------------");
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error("a video's callback failed: " + e.Message);
        }
    }
}
