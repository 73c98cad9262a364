/*
 * Shows a 0..1 value as a stack of equal layers with a delayed trail behind each drop. Setting
 * value or count runs Refresh, which picks fill, number and colours for the layer on top; setting
 * value also prepares a trail, which Update then moves on the second slider frame by frame. The
 * two share m_lastValue, m_signvalue and m_speed. Refresh draws nothing until LayerBackground
 * yields an object, while width and height go through RefreshSize alone.
 */
using System.Globalization;
using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>
/// A layered bar for large values (life points): the value 0..1 is split into <see cref="count"/> layers, each in its
/// own colour; the top fill shows what is left of the top layer, the layer below shows behind it, a text shows the
/// layers left and a trailing bar follows a drop over <see cref="time"/> seconds.
/// </summary>
/// <remarks>
/// The trailing animation flag and the layered background are this bar's own: every bar on screen trails on its own,
/// and the background is looked up near the bar (a "root_bg" among its ancestors' children) before the scene at large.
/// </remarks>
public class UGUIProgressbar : Component
{
    private const string LayerRootName = "root_bg";
    private const string LayerBackgroundName = "Background";

    public Slider? m_fristSlider;
    public Slider? m_lastSlider;
    public Image? m_FristFill;
    public Image? m_background;
    public Text? m_bloodNumText;
    public SceneObject? m_textlist;
    public List<Color> m_bloodColor = [];
    public float m_subTime = 0.3f;

    /// <summary>The layered background, when the template names it; otherwise looked up by name.</summary>
    public SceneObject? m_layerBackground;

    [NotCloned]
    private float m_Value;
    [NotCloned]
    private int m_Count;
    /// <summary>
    /// The share of the whole value that one layer covers: 0.25 for four layers.
    /// </summary>
    [NotCloned]
    private float m_StepSize = 1f;
    /// <summary>
    /// How far the trail moves per frame, not per second.
    /// </summary>
    [NotCloned]
    private float m_speed;
    /// <summary>
    /// Where the trail stands now, on the same 0..1 scale as m_Value.
    /// </summary>
    [NotCloned]
    private float m_lastValue;
    /// <summary>
    /// Where the trail last came to rest, and so where the next one starts.
    /// </summary>
    [NotCloned]
    private float m_signvalue;
    [NotCloned]
    private float m_Windth;
    [NotCloned]
    private float m_Height;
    [NotCloned]
    private bool m_bloodstart;
    [NotCloned]
    private SceneObject? m_foundBackground;

    public float value
    {
        get => m_Value;
        set
        {
            if (value == m_Value)
            {
                return;
            }

            m_Value = Mathematics.Clamp01(value);
            Refresh();
            m_lastValue = Mathematics.Clamp01(m_signvalue);
            // Whole layers between the old and new value are skipped, so the trail covers less
            // than one layer. With four layers, a start of 0.95 and a new value of 0.4, 0.55 /
            // 0.25 gives k = 2 and the trail starts at 0.45.
            int k = (int)((m_lastValue - value) / m_StepSize);
            if (k > 0)
            {
                m_lastValue -= k * m_StepSize;
            }

            // The step is fixed here from the current frame's length, so changing time during a
            // run has no effect on it. With 0.05 to cover in 0.3 seconds and a frame of 0.03
            // seconds, the trail moves 0.005 a frame, about ten frames in all.
            m_speed = Time.DeltaTime * (m_lastValue - value) / m_subTime;
            m_bloodstart = true;
        }
    }

    public int count
    {
        get => m_Count;
        set
        {
            if (value == m_Count)
            {
                return;
            }

            m_Count = value;
            // A count of 0 keeps the previous step size, which avoids a division by zero; Refresh
            // handles the empty bar itself.
            if (value != 0)
            {
                m_StepSize = 1f / value;
            }

            Refresh();
        }
    }

    public float time { get => m_subTime; set => m_subTime = value; }

    public int color_num
    {
        get => m_bloodColor.Count;
        set
        {
            if (value == m_bloodColor.Count || value < 0)
            {
                return;
            }

            // A new length discards the colours set so far and fills the list with opaque black,
            // so setcolor has to be called after this.
            m_bloodColor = [.. Enumerable.Repeat(new Color(0f, 0f, 0f, 1f), value)];
        }
    }

    public float lastValue
    {
        get => m_lastValue;
        set
        {
            if (value != m_lastValue)
            {
                m_lastValue = Mathematics.Clamp01(value);
            }
        }
    }

    public float windth
    {
        get => m_Windth;
        set
        {
            if (value != m_Windth)
            {
                m_Windth = value;
                RefreshSize();
            }
        }
    }

    public float height
    {
        get => m_Height;
        set
        {
            if (value != m_Height)
            {
                m_Height = value;
                RefreshSize();
            }
        }
    }

    /// <summary>Whether this bar's trailing animation is running.</summary>
    public bool bloodstart => m_bloodstart;

    public void setcolor(Color co, int index)
    {
        if (index >= 0 && index < m_bloodColor.Count)
        {
            m_bloodColor[index] = co;
        }
    }

    protected override void Start()
    {
        Refresh();
        // The value present at the start becomes the resting point, so the first drop trails from
        // there and not from 0.
        m_signvalue = m_Value;
        if (m_lastSlider is not null && m_fristSlider is not null)
        {
            m_lastSlider.Value = m_fristSlider.Value;
        }
    }

    protected override void Update()
    {
        if (!m_bloodstart)
        {
            return;
        }

        // A value above the trail's start goes straight to the other branch, so a rise snaps into
        // place and only a drop trails.
        if (m_lastValue >= m_Value)
        {
            m_lastValue = Mathematics.Clamp01(m_lastValue - m_speed);
        }
        else
        {
            m_lastValue = m_Value;
            // Until this runs, a further drop is measured from the old resting point, so quick
            // successive drops count from before the first one.
            m_signvalue = m_Value;
            m_bloodstart = false;
        }

        if (m_lastSlider is not null)
        {
            m_lastSlider.Value = TopLayerPart(m_lastValue);
        }
    }

    /// <summary>
    /// Gives the filled part of the layer that v falls in, scaled to 0..1. With four layers, 0.4
    /// lies in the second: (0.4 - 0.25) * 4 = 0.6.
    /// </summary>
    private float TopLayerPart(float v) => (v - ((int)(v / m_StepSize) * m_StepSize)) * m_Count;

    private void Refresh()
    {
        var background = LayerBackground();
        if (background is null)
        {
            return;
        }

        float v = m_Value;
        if (v <= 0f)
        {
            ShowBoth(0f);
            SetText("0");
            SetColour(m_FristFill, 0);
            background.SetActive(false);
            return;
        }

        int layers;
        // A full bar needs its own branch, because TopLayerPart leaves no remainder for 1 and
        // would draw the top layer empty.
        if (v >= 1f)
        {
            ShowBoth(1f);
            SetText(m_Count.ToString(CultureInfo.InvariantCulture));
            if (m_Count < 2)
            {
                background.SetActive(false);
                SetColour(m_FristFill, 0);
                return;
            }

            layers = m_Count;
        }
        else
        {
            // Without layers there is nothing to divide by; the number and the background stay as
            // they were.
            if (m_Count <= 0)
            {
                ShowBoth(0f);
                return;
            }

            // Rounding up counts a partly used layer as one left: 0.4 / 0.25 = 1.6 shows 2.
            layers = (int)MathF.Ceiling(v / m_StepSize);
            SetText(layers.ToString(CultureInfo.InvariantCulture));
            if (m_fristSlider is not null)
            {
                m_fristSlider.Value = TopLayerPart(v);
            }

            if (layers <= 1)
            {
                background.SetActive(false);
                SetColour(m_FristFill, 0);
                return;
            }
        }

        background.SetActive(true);
        // Colours are indexed from the lowest layer, which is 0. With two layers left the top fill
        // takes colour 1 and the one behind it colour 0.
        SetColour(m_FristFill, layers - 1);
        SetColour(m_background, layers - 2);
    }

    private SceneObject? LayerBackground()
    {
        if (m_layerBackground is not null)
        {
            // A background named by the template is final: once it is destroyed the result is
            // null, with no search by name instead.
            return m_layerBackground.IsAlive() ? m_layerBackground : null;
        }

        if (m_foundBackground.IsAlive())
        {
            return m_foundBackground;
        }

        m_foundBackground = null;
        // The climb starts at the bar's own transform, so the nearest match wins over one further
        // up. A failed search is not remembered and runs again at the next Refresh.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (t.Find(LayerRootName + "/" + LayerBackgroundName) is { } near)
            {
                m_foundBackground = near.Owner;
                return m_foundBackground;
            }
        }

        m_foundBackground = SceneObject.Find(LayerRootName)?.Transform.Find(LayerBackgroundName)?.Owner;
        return m_foundBackground;
    }

    private void ShowBoth(float v)
    {
        if (m_fristSlider is not null)
        {
            m_fristSlider.Value = v;
        }

        if (m_lastSlider is not null)
        {
            m_lastSlider.Value = v;
        }
    }

    private void SetText(string text)
    {
        if (m_bloodNumText is not null)
        {
            m_bloodNumText.Content = text;
        }
    }

    private void SetColour(Graphic? graphic, int layer)
    {
        if (graphic is not null && m_bloodColor.Count > 0)
        {
            int n = m_bloodColor.Count;
            // Layers beyond the list reuse its colours in turn: with three colours, layer 4 takes
            // colour 1. Adding n keeps the index in range for a negative layer as well.
            graphic.Color = m_bloodColor[((layer % n) + n) % n];
        }
    }

    private void RefreshSize()
    {
        // An unset or negative side counts as 0, so the parts have no area until both windth and
        // height are set.
        float w = m_Windth > 0f ? m_Windth : 0f;
        float h = m_Height > 0f ? m_Height : 0f;
        SetSize(m_fristSlider, new Vector2(w, 2f * h));
        SetSize(m_lastSlider, new Vector2(w, 2f * h));
        SetSize(m_background, new Vector2(w, h));
        if (m_textlist?.Transform is RectTransform list)
        {
            list.SizeDelta = new Vector2(w, h);
        }
    }

    private static void SetSize(Component? component, Vector2 size)
    {
        if (component?.Transform is RectTransform rect)
        {
            rect.SizeDelta = size;
        }
    }
}
