using System.Globalization;
using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>
/// Plays one video of a panel into a render texture that its raw image shows: from a path or a packaged video by
/// name, with a bounded wait for the player to get ready, click to pause and resume, an end countdown with a replay
/// button, and a callback once the video has ended or could not start.
/// While it is enabled the game's sound and music are lowered by <see cref="mChangeSound"/> and <see cref="mChangeMusic"/>;
/// the video's own sound plays at the game's sound volume taken then.
/// </summary>
public class UIVideoWidget : Component
{
    private const float NoCountDown = 0.01f;

    // Set by the widget's template.
    public RawImage? mRawImage;
    public VideoPlayer? mVideoPlayer;
    public RectTransform? mRectTransform;
    public int mWidth = 1280;
    public int mHeight = 720;
    public float mScale = 1f;
    public int mPreparedInterval = 3;
    public int mReplayCount = 1;
    public bool mAutoStop = true;
    public bool mEnableClickPause = true;
    public float mEndCountDown = 5f;
    public float mChangeSound = 1f;
    public float mChangeMusic = 1f;
    public SceneObject? mPlayObj;
    public Text? mCountDownText;
    public Component? mDragComponent;

    [NotCloned]
    private VideoTexture? mRenderTexture;
    [NotCloned]
    private float mSoundVolume = 1f;
    [NotCloned]
    private float mMusicVolume = 1f;
    [NotCloned]
    private bool mPause;
    [NotCloned]
    private Action? mVideoAction;
    [NotCloned]
    private bool mPlaying;
    [NotCloned]
    private float mPreparedTime;
    [NotCloned]
    private int mPlayTimes;
    [NotCloned]
    private float mCutDownEndTime = -1f;

    public bool isPlaying => mPlaying;

    public bool isPaused => mPause;

    /// <summary>The texture frames go to while a video plays; none when stopped.</summary>
    public VideoTexture? renderTexture => mRenderTexture;

    /// <summary>The seconds left shown by the countdown text; empty when it is hidden or missing.</summary>
    public string countDownText => mCountDownText is { } text && text.Owner.ActiveSelf ? text.Content : string.Empty;

    /// <summary>
    /// Plays a video and keeps the callback for its end, dropping the one before without calling it. With
    /// <paramref name="isAbsPath"/> false the url names a packaged video. An empty url or no player keeps the
    /// callback and plays nothing.
    /// </summary>
    public void PlayWithUrl(string? url, bool isAbsPath, Action? callback)
    {
        mVideoAction = null;
        Stop();
        mVideoAction = callback;
        if (string.IsNullOrEmpty(url) || mVideoPlayer is not { } player)
        {
            return;
        }

        player.Url = isAbsPath ? url : VideoMgr.GetVideoPath(url);
        Play();
    }

    /// <summary>Starts the player on its source, from the start, into the widget's render texture.</summary>
    public void Play()
    {
        if (mVideoPlayer is not { } player || mRawImage is not { } image)
        {
            return;
        }

        image.Enabled = true;
        mRenderTexture ??= NewTexture();
        player.TargetTexture = mRenderTexture;
        image.Texture = mRenderTexture;
        mPlaying = true;
        mPreparedTime = Time.GameTime + mPreparedInterval;
        Pause(false);
        player.Stop();
        player.Play();
        SetVolume();
    }

    /// <summary>The video's own sound plays at the game's sound volume taken when the widget was enabled.</summary>
    public void SetVolume()
    {
        if (mVideoPlayer is not { } player)
        {
            return;
        }

        if (player.AudioOutput is { } source)
        {
            source.Volume = mSoundVolume;
        }
        else
        {
            player.DirectVolume = mSoundVolume;
        }
    }

    public void Pause(bool pause)
    {
        if (mPause == pause)
        {
            return;
        }

        mPause = pause;
        mPlayObj?.SetActive(pause);
        if (pause)
        {
            mVideoPlayer?.Pause();
        }
        else if (mVideoPlayer is { State: VideoPlayerState.Paused } player)
        {
            player.Play();
        }
    }

    /// <summary>Stops the video and frees its texture; the end callback stays for a later end.</summary>
    public void Stop()
    {
        mCutDownEndTime = -1f;
        mRenderTexture?.Release();
        mRenderTexture = null;
        if (mRawImage is { } image)
        {
            image.Texture = null;
            image.Enabled = false;
        }

        mVideoPlayer?.Stop();
        if (mVideoPlayer != null)
        {
            mVideoPlayer.TargetTexture = null;
        }

        mPlaying = false;
        mPlayTimes = 0;
        mPlayObj?.SetActive(false);
        mCountDownText?.Owner.SetActive(false);
    }

    /// <summary>The render size is the resolution times the widget's scale; the element takes the resolution itself.</summary>
    public void SetVideoResolution(int width, int height)
    {
        mWidth = (int)(width * mScale);
        mHeight = (int)(height * mScale);
        if (mRectTransform != null)
        {
            mRectTransform.SizeDelta = new(width, height);
        }

        if (mVideoPlayer is { IsPlaying: true })
        {
            // A resize while playing goes on in 16-bit colour: half the memory and upload for a picture on the move.
            if (mRenderTexture is not null)
            {
                mRenderTexture.Release();
                mRenderTexture = NewTexture(VideoPixelFormat.Rgb565);
            }

            Play();
        }
    }

    /// <summary>Passes the mode on as it is (0 no scaling … 5 stretch).</summary>
    public void SetAspectRatio(int mode)
    {
        if (mVideoPlayer != null)
        {
            mVideoPlayer.AspectRatio = (VideoAspectRatio)mode;
        }
    }

    public void SetLoop(bool loop)
    {
        if (mVideoPlayer != null)
        {
            mVideoPlayer.IsLooping = loop;
        }
    }

    /// <summary>Seconds the end countdown lasts; 0.01 or less calls back as soon as the video ends.</summary>
    public void SetCountDownTime(float seconds) => mEndCountDown = seconds;

    public void EnableDrag(bool value)
    {
        if (mDragComponent != null)
        {
            mDragComponent.Enabled = value;
        }
    }

    /// <summary>Pauses or resumes a playing video; during the end countdown, plays it once more.</summary>
    public void OnClick()
    {
        Log.Info("OnClick ");
        if (mPlaying && mVideoPlayer is { IsPlaying: true })
        {
            Pause(!mPause);
        }
        else if (mPause)
        {
            Pause(false);
        }
        else if (mCutDownEndTime > 0f)
        {
            mPause = false;
            mCutDownEndTime = -1f;
            mPlayObj?.SetActive(false);
            mCountDownText?.Owner.SetActive(false);
            mVideoPlayer?.Stop();
            mVideoPlayer?.Play();
        }
    }

    protected override void Awake()
    {
        mRectTransform ??= Owner.GetComponent<RectTransform>();
        if (mEnableClickPause)
        {
            EventTriggerListener.Get(Owner).onClick.AddListener(OnClick);
        }
    }

    protected override void OnEnable()
    {
        EnableDrag(true);
        var sounds = SoundManager.GetInstance();
        mSoundVolume = sounds.enableSound ? sounds.soundVolume : 0f;
        if (sounds.enableSound)
        {
            sounds.soundVolume = mSoundVolume * mChangeSound;
        }

        mMusicVolume = sounds.enableMusic ? sounds.musicVolume : 0f;
        if (sounds.enableMusic)
        {
            sounds.musicVolume = mMusicVolume * mChangeMusic;
        }
    }

    protected override void OnDisable()
    {
        Stop();

        // Only a volume the widget lowered is put back: a kind switched off was taken as 0 and must not stay at 0.
        var sounds = SoundManager.GetInstance();
        if (mSoundVolume > 0f)
        {
            sounds.soundVolume = mSoundVolume;
        }

        if (mMusicVolume > 0f)
        {
            sounds.musicVolume = mMusicVolume;
        }
    }

    protected override void Update()
    {
        if (!mPlaying || mVideoPlayer is not { } player)
        {
            return;
        }

        if (player.State is VideoPlayerState.Idle or VideoPlayerState.Preparing or VideoPlayerState.Failed)
        {
            WaitForPrepared(player);
        }
        else if (player.State == VideoPlayerState.Finished && !mPause && CheckCountDown())
        {
            if (mAutoStop)
            {
                Stop();
            }

            ActionCallBack();
        }
    }

    // A script may ask for any resolution; the texture keeps to the sizes a video can be decoded at.
    private VideoTexture NewTexture(VideoPixelFormat format = VideoPixelFormat.Rgba32) =>
        new(Math.Clamp(mWidth, 1, VideoTexture.MaxSide), Math.Clamp(mHeight, 1, VideoTexture.MaxSide), "VideoRender", format);

    private void WaitForPrepared(VideoPlayer player)
    {
        var now = Time.GameTime;
        if (now < mPreparedTime)
        {
            return;
        }

        if (mPlayTimes >= mReplayCount)
        {
            Stop();
            ActionCallBack();
            return;
        }

        mPlayTimes++;
        mPreparedTime = now + mPreparedInterval;
        player.Stop();
        player.Play();
    }

    private bool CheckCountDown()
    {
        if (mEndCountDown <= NoCountDown)
        {
            return true;
        }

        if (mCutDownEndTime == -1f)
        {
            BeginCountDown();
            return false;
        }

        if (mCutDownEndTime <= 0f)
        {
            return true;
        }

        var now = Time.GameTime;
        if (now > mCutDownEndTime)
        {
            mCutDownEndTime = 0f;
            return true;
        }

        if (Time.FrameCount % 10 == 0 && mCountDownText != null)
        {
            mCountDownText.Content = Math.Ceiling(mCutDownEndTime - now).ToString(CultureInfo.InvariantCulture);
        }

        return false;
    }

    private void BeginCountDown()
    {
        if (mEndCountDown <= NoCountDown || mCutDownEndTime > 0f)
        {
            return;
        }

        mCutDownEndTime = Time.GameTime + mEndCountDown;
        if (mCountDownText != null)
        {
            mCountDownText.Owner.SetActive(true);
            mCountDownText.Content = mEndCountDown.ToString("0", CultureInfo.InvariantCulture);
        }

        mPlayObj?.SetActive(true);
    }

    // Called at most once per playback: the callback is forgotten before it runs, and its failure goes no further.
    private void ActionCallBack()
    {
        if (mVideoAction is not { } action)
        {
            return;
        }

        mVideoAction = null;
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error("video end callback failed: " + e.Message);
        }
    }
}
