/*
 * Holds two slider drivers that work independently. UGUISlider keeps a target in m_value and lets
 * Show write to the slider, either directly from the setters or from Update once a delay or
 * animation is due; OnSliderChanged takes over changes that came from elsewhere.
 * UGUIDoubleDeckSlider has no animation: its setters store a number and Refresh redraws both
 * sliders and the text from the three stored numbers.
 */
using System.Globalization;
using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>
/// Drives one slider: a new value shows at once, after <see cref="m_delayTime"/>, or (animated, <see cref="isNewSlider"/>)
/// runs there smoothly over <see cref="m_subTime"/> or in whole steps of <see cref="m_subTime"/> each. In task mode the
/// run passes the maximum, wraps to 0 and goes on to the new value.
/// </summary>
public class UGUISlider : Component
{
    private const float OwnWriteTolerance = 0.00001f;

    public Slider? m_slider;
    public float m_subTime = 0.3f;
    public float m_delayTime;
    public bool isNewSlider;

    [NotCloned]
    private float m_value;
    /// <summary>
    /// The signed length of the whole run, fixed when Value is set; its sign also tells Update the
    /// direction.
    /// </summary>
    [NotCloned]
    private float m_distance;
    [NotCloned]
    private float m_time;
    /// <summary>
    /// The last value this class wrote in animated mode, by which OnSliderChanged knows its own
    /// writes.
    /// </summary>
    [NotCloned]
    private float m_tempValue;
    [NotCloned]
    private float m_num;
    [NotCloned]
    private float m_delay;
    /// <summary>
    /// While true, an animated slider jumps to a new value. It is true before the first enable and
    /// while disabled, so values set then do not start a run.
    /// </summary>
    [NotCloned]
    private bool mFirst = true;
    [NotCloned]
    private bool mTaskSlider;
    [NotCloned]
    private bool m_listening;

    public float Value
    {
        get => m_value;
        set
        {
            if (value == m_value)
            {
                return;
            }

            m_value = value;
            m_delay = m_delayTime;
            if (isNewSlider)
            {
                if (mFirst)
                {
                    Show(value);
                }
                else
                {
                    // A task run covers the rest of the bar plus the new value. With a maximum of
                    // 100, 80 shown and a new value of 30, that is 100 - 80 + 30 = 50.
                    m_distance = mTaskSlider ? MaxValueOf() - Shown() + value : value - Shown();
                }

                return;
            }

            mFirst = false;
            if (m_delayTime <= 0f)
            {
                Show(value);
            }
        }
    }

    public float SliderValue
    {
        get => Shown();
        set
        {
            Show(value);
            m_value = value;
        }
    }

    public float maxValue
    {
        get => m_slider?.MaxValue ?? 0f;
        set
        {
            if (m_slider is not null)
            {
                m_slider.MaxValue = value;
            }
        }
    }

    public float minValue
    {
        get => m_slider?.MinValue ?? 0f;
        set
        {
            if (m_slider is not null)
            {
                m_slider.MinValue = value;
            }
        }
    }

    public bool Firt { get => mFirst; set => mFirst = value; }

    public bool TaskSlider { get => mTaskSlider; set => mTaskSlider = value; }

    public void ChangeValue(float changeValue)
    {
        m_tempValue = changeValue;
        Show(changeValue);
    }

    public void SetTaskSlider(float newValue, bool isOver)
    {
        if (newValue == m_value)
        {
            return;
        }

        // The flag must be set before Value, whose setter reads it to work out the distance. A
        // smaller value counts as having passed the maximum; isOver forces the wrap for a larger
        // one.
        mTaskSlider = newValue < m_value || isOver;
        Value = newValue;
    }

    protected override void Awake() => m_slider ??= GetComponent<Slider>();

    protected override void Start()
    {
        if (m_slider is not null && !m_listening)
        {
            m_slider.OnValueChanged.AddListener(OnSliderChanged);
            m_listening = true;
        }
    }

    protected override void OnEnable()
    {
        Show(m_value);
        mFirst = false;
    }

    protected override void OnDisable()
    {
        // Ends a run at its target, so the slider is not left halfway while Update is not running.
        Show(m_value);
        mFirst = true;
    }

    protected override void Update()
    {
        // Without animation a positive m_delay is the only sign of a value still waiting to be
        // shown; once it has run out there is nothing left to do.
        if (m_slider is null || (!isNewSlider && m_delay <= 0f))
        {
            return;
        }

        m_delay -= Time.DeltaTime;
        if (m_delay > 0f)
        {
            return;
        }

        float shown = Shown();
        if (shown == m_value)
        {
            return;
        }

        if (!isNewSlider)
        {
            Show(m_value);
            return;
        }

        if (mFirst)
        {
            mFirst = false;
            Show(m_value);
            return;
        }

        if (m_slider.WholeNumbers)
        {
            // Between steps m_num keeps the value last passed to Show, so the slider holds still
            // until m_subTime has built up.
            m_time += Time.DeltaTime;
            if (m_time >= m_subTime)
            {
                m_time = 0f;
                m_num = m_distance > 0f ? shown + 1f : m_distance < 0f ? shown - 1f : m_value;
            }
        }
        else
        {
            // The step uses the full distance and not what is left, so the speed stays constant.
            // From 20 to 50 in 0.3 seconds, a frame of 0.03 seconds adds 3.
            m_num = shown + (m_distance * Time.DeltaTime / m_subTime);
        }

        if (m_distance > 0f && mTaskSlider)
        {
            // Clearing the flag at the wrap turns the rest into an ordinary rise, as m_distance
            // stays positive. In steps of 5, a run from 80 to 30 shows 85, 90, 95, then 0 in place
            // of 100, and climbs to 30.
            if (m_num >= MaxValueOf())
            {
                m_num = 0f;
                mTaskSlider = false;
            }
        }
        else if (m_distance > 0f)
        {
            // Stops at the target exactly, since a step may overshoot it.
            if (shown >= m_value || m_num >= m_value)
            {
                m_num = m_value;
            }
        }
        else if (m_distance < 0f)
        {
            if (shown <= m_value || m_num <= m_value)
            {
                m_num = m_value;
            }
        }
        else
        {
            m_num = m_value;
        }

        m_tempValue = m_num;
        Show(m_num);
    }

    private void OnSliderChanged(float reported)
    {
        // A report that matches the last own write is ignored; otherwise each animation step would
        // replace the target. A differing one, such as a drag, becomes the new target, which also
        // ends a run.
        float own = isNewSlider ? m_tempValue : m_value;
        if (MathF.Abs(reported - own) <= OwnWriteTolerance)
        {
            return;
        }

        m_value = reported;
    }

    private float Shown() => m_slider?.Value ?? 0f;

    private float MaxValueOf() => m_slider?.MaxValue ?? 1f;

    private void Show(float v)
    {
        if (m_slider is not null)
        {
            // Must be stored before the slider is written, so that the report of this write is
            // recognised as its own.
            m_tempValue = isNewSlider ? v : m_tempValue;
            m_num = v;
            m_slider.Value = v;
        }
    }
}

/// <summary>A two-layer bar: a current value and a pending addition (green, after a plus sign) out of a per-layer total.</summary>
public class UGUIDoubleDeckSlider : Component
{
    public Slider? m_fristSlider;
    public Slider? m_secondSlider;
    public Text? m_text;

    [NotCloned]
    private float m_cur_num;
    [NotCloned]
    private float m_pertube_num = 1f;
    [NotCloned]
    private float m_next_num;

    public float cur_num
    {
        get => m_cur_num;
        set
        {
            // Refresh leaves the sliders alone when the current value exceeds the total, so the
            // full bar has to be set here.
            if (m_fristSlider is not null && value < 0f)
            {
                m_fristSlider.Value = 0f;
            }
            else if (m_fristSlider is not null && value > m_pertube_num)
            {
                m_fristSlider.Value = 1f;
            }

            m_cur_num = value;
            Refresh();
        }
    }

    public float pertube_num
    {
        get => m_pertube_num;
        set
        {
            // The total is a divisor and may not fall below the current value. To go from 80/100
            // to 10/50, set cur_num first, as a total of 50 is refused while 80 is current.
            if (value <= 0f || value < m_cur_num)
            {
                return;
            }

            m_pertube_num = value;
            Refresh();
        }
    }

    public float next_num
    {
        get => m_next_num;
        set
        {
            if (value < 0f || value == m_next_num)
            {
                return;
            }

            m_next_num = value;
            Refresh();
        }
    }

    protected override void Start() => Refresh();

    private void Refresh()
    {
        // The text and the second slider keep their last state until the total catches up; the
        // pertube_num setter then redraws them.
        if (m_cur_num > m_pertube_num)
        {
            return;
        }

        if (m_fristSlider is not null)
        {
            m_fristSlider.Value = m_cur_num / m_pertube_num;
        }

        string cur = m_cur_num.ToString(CultureInfo.InvariantCulture);
        string total = m_pertube_num.ToString(CultureInfo.InvariantCulture);
        if (m_next_num == 0f)
        {
            if (m_secondSlider is not null)
            {
                m_secondSlider.Value = 0f;
            }

            SetText(cur + "/" + total);
            return;
        }

        SetText(cur + "<color=#00ff00><b>+" + m_next_num.ToString(CultureInfo.InvariantCulture) + "</b></color>/" + total);
        if (m_secondSlider is not null)
        {
            // The second slider shows the sum of both numbers, capped at full: 30 and 20 out of
            // 100 give 0.5, with the first slider at 0.3.
            m_secondSlider.Value = m_cur_num + m_next_num >= m_pertube_num ? 1f : (m_cur_num + m_next_num) / m_pertube_num;
        }
    }

    private void SetText(string text)
    {
        if (m_text is not null)
        {
            m_text.Content = text;
        }
    }
}
