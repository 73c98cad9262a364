using System.Globalization;
using Tovrin.Engine;

/// <summary>
/// Counts real frames every second during play; after repeated low steps it has the scripts lower the graphics
/// settings, after repeated good ones restore them, and it sends frame-rate reports when the scripts asked for one.
/// </summary>
public partial class PerformanceMonitor : Component
{
    private static readonly Owned<PerformanceMonitor?> s_instance = PlatformStatics.Own<PerformanceMonitor?>(null);

    public int mFrameThreshold = 20;
    public int mSmoothThreshold = 25;
    public int mStepLength = 30;
    public int mSilentlyCount = 2;
    public int mRecoverCount = 4;
    public bool mEnableLowCheck = true;
    public int mTotalAverageFrame = 30;
    public int mStepAverageFrame = 30;
    public long mTotalStatisticsFrame;
    public long mStatisticsCount;
    public int mStepStatisticsFrame;
    public int mStepCount;
    public int mLowCount;
    public int mSmoothCount;
    public bool mSettingLower;

    private readonly List<FrameEventInfo> mFrameEvents = [];
    private int m_FramesCounted;
    private double m_NextSample = double.NaN;

    /// <summary>A pending frame-rate report: sent once the sample count reaches <see cref="frame"/>.</summary>
    public sealed record FrameEventInfo(int frame, string key);

    public static PerformanceMonitor? instance => s_instance.Value.IsAlive() ? s_instance.Value : null;

    /// <summary>Frames counted in the last one-second sample.</summary>
    [OwnedBy<PlatformStatics>(30)] public static partial int s_RealFrame { get; private set; }

    /// <summary>Samples are evaluated (the scene loader clears it while a scene loads).</summary>
    [OwnedBy<PlatformStatics>(false)] public static partial bool s_CheckStatistics { get; set; }

    public IReadOnlyList<FrameEventInfo> frameEvents => mFrameEvents;

    /// <summary>The monitor's persistent object, made once.</summary>
    public static PerformanceMonitor Create()
    {
        if (instance is { } live)
        {
            return live;
        }

        var host = new SceneObject("PerformanceMonitor");
        SceneObject.MarkPersistent(host);
        return host.AddComponent<PerformanceMonitor>();
    }

    public void InitParams(int low, int smooth, int stepLength, int silentlyCount, int recoverCount, bool enableLowCheck)
    {
        mFrameThreshold = low;
        mSmoothThreshold = smooth;
        mStepLength = stepLength;
        mSilentlyCount = silentlyCount;
        mRecoverCount = recoverCount;
        mEnableLowCheck = enableLowCheck;
    }

    public void AddEventInfo(int frame, string? key)
    {
        if (frame > 0 && !string.IsNullOrEmpty(key))
        {
            mFrameEvents.Add(new FrameEventInfo(frame, key));
        }
    }

    /// <summary>"[model] - [grade] - [average]" of the device, as the reports carry it.</summary>
    public string DeviceFrameText() =>
        string.Format(CultureInfo.InvariantCulture, "[{0}] - [{1}] - [{2}]", PluginTool.GetMobilePhoneMode(), DevicesLevel.level, mTotalAverageFrame);

    protected override void Awake() => s_instance.Value = this;

    protected override void Update()
    {
        m_FramesCounted++;
        var now = Time.RealtimeSinceStartup;
        if (double.IsNaN(m_NextSample))
        {
            m_NextSample = now + 1.0;
            return;
        }

        if (now < m_NextSample)
        {
            return;
        }

        s_RealFrame = m_FramesCounted;
        m_FramesCounted = 0;
        m_NextSample = now + 1.0;
        // While power saving holds the rate down the low count says nothing about the device: such seconds are
        // no samples, or saving would lower the graphics too.
        if (s_CheckStatistics && !PowerSaving.s_PowerSaving && ClientStateMgr.GetInstance().cur_stateType == EGameStateType.Game)
        {
            Evaluate(s_RealFrame);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance.Value, this))
        {
            s_instance.Value = null;
        }
    }

    /// <summary>One sample: the report step, then the step check.</summary>
    internal void Evaluate(int sample)
    {
        if (mFrameEvents.Count > 0)
        {
            mTotalStatisticsFrame += sample;
            mStatisticsCount++;
            if (mStatisticsCount % 10 == 0)
            {
                mTotalAverageFrame = (int)(mTotalStatisticsFrame / mStatisticsCount);
            }

            var first = mFrameEvents[0];
            if (mStatisticsCount >= first.frame)
            {
                mFrameEvents.RemoveAt(0);
                UmengDataManager.GetInstance().OnEvent(first.key, [first.key], [DeviceFrameText()]);
            }
        }

        mStepStatisticsFrame += sample;
        mStepCount++;
        if (mStepLength <= 0 || mStepCount != mStepLength)
        {
            return;
        }

        mStepAverageFrame = mStepStatisticsFrame / mStepLength;
        mStepStatisticsFrame = 0;
        mStepCount = 0;
        if (!mEnableLowCheck)
        {
            return;
        }

        if (mStepAverageFrame > mFrameThreshold)
        {
            mLowCount = 0;
            if (mSettingLower && mStepAverageFrame > mSmoothThreshold && ++mSmoothCount > mRecoverCount)
            {
                mSettingLower = false;
                ScriptCalls.CallMethod("CallMethodFromHost", "RecoverSetting");
            }

            return;
        }

        mSmoothCount = 0;
        if (++mLowCount == mSilentlyCount && !mSettingLower)
        {
            mSmoothCount = 0;
            mSettingLower = true;
            ScriptCalls.CallMethod("CallMethodFromHost", "SilentlyLower");
        }
    }
}
