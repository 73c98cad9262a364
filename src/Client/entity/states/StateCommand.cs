using Tovrin.Engine;

/// <summary>
/// A character's knock arcs: the knock-up ("jifei"), the knock-down ("jidao") and the fall ("jiluo") of a
/// knock-down that hits an airborne character. Times given in milliseconds, heights in metres; the arc is read in
/// game time.
/// </summary>
public partial class StateCommand : IAnimatorKnockCommand
{
    // The fight settings replace these at start; owned by the entity world so a reset puts the defaults back.

    /// <summary>Arc height when the buff gives none and the character stands on the ground.</summary>
    [OwnedBy<EntityStatics>(1.5f)] public static partial float mTargetHeight { get; set; }

    /// <summary>Arc height when the buff gives none and the character is already in the air.</summary>
    [OwnedBy<EntityStatics>(2.8f)] public static partial float mTargetHeight2 { get; set; }

    /// <summary>Arc duration in seconds when the buff gives none.</summary>
    [OwnedBy<EntityStatics>(0.8f)] public static partial float mJifeiTime { get; set; }

    /// <summary>The least height at which a knock-down turns into a fall.</summary>
    [OwnedBy<EntityStatics>(1.0f)] public static partial float mJiLuoHeight { get; set; }

    [OwnedBy<EntityStatics>(0.8f)] public static partial float s_jifei_height_r_min { get; set; }

    [OwnedBy<EntityStatics>(1.2f)] public static partial float s_jifei_height_r_max { get; set; }

    /// <summary>The lower bound of the random time factor.</summary>
    [OwnedBy<EntityStatics>(0.8f)] public static partial float s_jifei_time_r { get; set; }

    private bool m_JifeiState;
    private bool m_JidaoiState;
    private float s_jifei_acceleration = -20f;
    private float mInitialVelocity;
    private float mInitialHeight;
    private float mBeginTime;
    private float mJiFeiUpTime;
    private float mJiDaoUpTime;
    private float mJiFeiShowTime;

    /// <summary>The uniform source of the two random factors (minimum, maximum); the shared generator unless a test sets one.</summary>
    internal Func<float, float, float> random { get; set; } = static (min, max) => GameRandom.Shared.Range(min, max);

    public bool isJife { get => m_JifeiState; set => m_JifeiState = value; }

    public bool isJiDao { get => m_JidaoiState; set => m_JidaoiState = value; }

    /// <summary>Game time at which the knock-up ends; 0 when none.</summary>
    public float jifei_up_time => mJiFeiUpTime;

    /// <summary>Duration of the current knock-up arc in seconds.</summary>
    public float jifei_show_time => mJiFeiShowTime;

    public float jidao_up_time => mJiDaoUpTime;

    /// <summary>The current arc's start speed (m/s) and acceleration (m/s²).</summary>
    public float initialVelocity => mInitialVelocity;

    public float acceleration => s_jifei_acceleration;

    /// <summary>
    /// Starts a knock-up dated back to the buff's start; the answer is the start offset for the knock-up animation:
    /// 0.1 when the character was already in the air, else 0.
    /// </summary>
    public float SetJiFeiParam(int allTime, int buffRemainTime, int jifei_time, int jifei_up_time, float jifei_height, float jifei_height2)
    {
        if (allTime <= 0 || buffRemainTime <= 0)
        {
            return 0f;
        }

        var now = Tovrin.Engine.Time.GameTime;
        var h0 = GetJiFeiHeight();
        m_JifeiState = true;
        var duration = jifei_time >= 1 ? jifei_time * 0.001f : mJifeiTime;
        var t = random(s_jifei_time_r, 1f) * duration;
        mJiFeiShowTime = t;
        mInitialHeight = h0;
        mBeginTime = now - ((allTime - buffRemainTime) * 0.001f);

        float target;
        if (!(jifei_height > 0f) && !(jifei_height2 > 0f))
        {
            target = h0 > 0f ? mTargetHeight2 : mTargetHeight;
        }
        else
        {
            target = h0 > 0f ? jifei_height2 : jifei_height;
        }

        target *= random(s_jifei_height_r_min, s_jifei_height_r_max);

        var rise = target - h0;
        float fallTime;
        float speed;
        if (rise > 0f)
        {
            var s = MathF.Sqrt(MathF.Abs(rise / target));
            var riseTime = t * s / (s + 1f);
            fallTime = t - riseTime;
            speed = 2f * rise / riseTime;
        }
        else
        {
            fallTime = t;
            speed = 0f;
        }

        s_jifei_acceleration = fallTime > 0f ? -2f * target / (fallTime * fallTime) : 0f;
        mInitialVelocity = speed;
        mJiFeiUpTime = now + MathF.Max(t, (buffRemainTime - jifei_up_time) * 0.001f);
        return h0 > 0f ? 0.1f : 0f;
    }

    public void SetJiDaoParam(int allTime, int buffRemainTime, int jifei_time, int jifei_up_time)
    {
        if (allTime <= 0 || buffRemainTime <= 0)
        {
            return;
        }

        m_JidaoiState = true;
        mJiDaoUpTime = Tovrin.Engine.Time.GameTime + MathF.Max(0f, (buffRemainTime - jifei_up_time) * 0.001f);
        if (m_JifeiState)
        {
            SetJiLuoParam(allTime, buffRemainTime, jifei_time, jifei_up_time);
        }
    }

    /// <summary>A knock-down of a character high enough in the air turns into a new arc from where it is.</summary>
    public void SetJiLuoParam(int allTime, int buffRemainTime, int jifei_time, int jifei_up_time)
    {
        if (allTime <= 0 || buffRemainTime <= 0 || GetJiFeiHeight() < mJiLuoHeight)
        {
            return;
        }

        SetJiFeiParam(allTime, buffRemainTime, jifei_time, jifei_up_time, 0f, 0f);
    }

    /// <summary>The arc's height now; 0 on the ground or without a knock-up.</summary>
    public float GetJiFeiHeight()
    {
        if (!m_JifeiState)
        {
            return 0f;
        }

        var t = Tovrin.Engine.Time.GameTime - mBeginTime;
        var h = mInitialHeight + (mInitialVelocity * t) + (s_jifei_acceleration * t * t / 2f);
        return h > 0.01f ? h : 0f;
    }

    /// <summary>Ends the arcs whose time is up.</summary>
    public void OnUpdate()
    {
        var now = Tovrin.Engine.Time.GameTime;
        if (m_JifeiState && mJiFeiUpTime > 0f && now > mJiFeiUpTime)
        {
            mJiFeiUpTime = 0f;
            m_JifeiState = false;
        }

        if (m_JidaoiState && mJiDaoUpTime > 0f && now > mJiDaoUpTime)
        {
            mJiDaoUpTime = 0f;
            m_JidaoiState = false;
        }
    }
}
