using System.Globalization;
using System.Numerics;
using Tovrin.Engine;

/// <summary>
/// Moves a UI element away from its resting position against the device's tilt, inside a box: layered panel
/// backgrounds drift as the device turns. Without a gyroscope the attitude is still and so is the element.
/// </summary>
public class UIGyro : Component
{
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the panel templates know.")]
    public const float mConstScale = 200f;

    public float mScaleX = 1f;
    public float mScaleY = 1f;
    public Vector3 mMax;
    public Vector3 mMin;
    public Vector3 mSrcPos;
    public Vector3 mPos;

    private Tovrin.Engine.Transform? m_Tran;

    protected override void Start()
    {
        m_Tran = Transform;
        mSrcPos = m_Tran.LocalPosition;
        Gyroscope.UpdateInterval = 0.1f;
        Gyroscope.Enabled = true;
    }

    protected override void Update()
    {
        if (m_Tran is null)
        {
            return;
        }

        var a = Gyroscope.Attitude;
        var x = Math.Clamp(mSrcPos.X + (a.X * mScaleX * -mConstScale), Math.Min(mMin.X, mMax.X), Math.Max(mMin.X, mMax.X));
        var y = Math.Clamp(mSrcPos.Y + (a.Y * mScaleY * -mConstScale), Math.Min(mMin.Y, mMax.Y), Math.Max(mMin.Y, mMax.Y));
        mPos = new Vector3(x, y, mSrcPos.Z);
        m_Tran.LocalPosition = mPos;
    }

    /// <summary>"x,y,z" into a vector; missing parts are 0; false (vector unchanged) when a part is no number.</summary>
    public static bool ConvertVector3(string? text, out Vector3 value)
    {
        value = default;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        var parts = text.Split(',');
        Span<float> v = stackalloc float[3];
        for (int i = 0; i < 3 && i < parts.Length; i++)
        {
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]))
            {
                return false;
            }
        }

        value = new Vector3(v[0], v[1], v[2]);
        return true;
    }
}

/// <summary>The texts a designer edits for one <see cref="UIGyro"/>.</summary>
public sealed class UIGyroSettingInfo(UIGyro gyro)
{
    public UIGyro mGyro { get; } = gyro;

    public string mScaleXStr { get; set; } = gyro.mScaleX.ToString(CultureInfo.InvariantCulture);

    public string mScaleYStr { get; set; } = gyro.mScaleY.ToString(CultureInfo.InvariantCulture);

    public string mMaxStr { get; set; } = Format(gyro.mMax);

    public string mMinStr { get; set; } = Format(gyro.mMin);

    /// <summary>The text of field 0 to 3: scale x, scale y, box maximum, box minimum.</summary>
    public string Field(int field) => field switch
    {
        0 => mScaleXStr,
        1 => mScaleYStr,
        2 => mMaxStr,
        3 => mMinStr,
        _ => "",
    };

    public void SetField(int field, string text)
    {
        switch (field)
        {
            case 0:
                mScaleXStr = text;
                break;
            case 1:
                mScaleYStr = text;
                break;
            case 2:
                mMaxStr = text;
                break;
            case 3:
                mMinStr = text;
                break;
        }
    }

    /// <summary>Parses the texts into the gyro in order; a text that does not parse stops there (earlier ones stay).</summary>
    public bool Apply()
    {
        if (!float.TryParse(mScaleXStr, NumberStyles.Float, CultureInfo.InvariantCulture, out var sx))
        {
            return Fail(nameof(mScaleXStr));
        }

        mGyro.mScaleX = sx;
        if (!float.TryParse(mScaleYStr, NumberStyles.Float, CultureInfo.InvariantCulture, out var sy))
        {
            return Fail(nameof(mScaleYStr));
        }

        mGyro.mScaleY = sy;
        if (!UIGyro.ConvertVector3(mMaxStr, out var max))
        {
            return Fail(nameof(mMaxStr));
        }

        mGyro.mMax = max;
        if (!UIGyro.ConvertVector3(mMinStr, out var min))
        {
            return Fail(nameof(mMinStr));
        }

        mGyro.mMin = min;
        return true;
    }

    private static bool Fail(string field)
    {
        Log.Info("UIGyroSetting: " + field + " is not a number");
        return false;
    }

    private static string Format(Vector3 v) => string.Format(CultureInfo.InvariantCulture, "{0},{1},{2}", v.X, v.Y, v.Z);
}

/// <summary>
/// A designer's overlay listing the tuning values of the panel's gyros: one column per gyro (at x = 100 + 150 i),
/// the four values at y = 100 to 400 and the "设置" button at y = 500 that applies them. A click on a field
/// takes the keyboard there (typing appends, backspace takes the last character off); a click elsewhere lets go.
/// </summary>
public class UIGyroSetting : Component, IScreenOverlay
{
    public const string ApplyLabel = "设置";
    public const float FieldWidth = 100f;
    public const float FieldHeight = 50f;

    // A tuning value is a short number or three; a held key never grows a field without bound.
    private const int MaxFieldChars = 40;

    public List<UIGyro> mGyros = [];
    public List<UIGyroSettingInfo> mGyroInfos = [];

    [NotCloned]
    private int m_FocusColumn = -1;
    [NotCloned]
    private int m_FocusField = -1;

    public int Order => 1000;

    /// <summary>The top-left corner of field <paramref name="field"/> (0 to 3, 4 the button) of column <paramref name="column"/>, in window pixels.</summary>
    public static Vector2 FieldAt(int column, int field) => new(100f + (150f * column), 100f * (field + 1));

    /// <summary>Applies the texts of column <paramref name="index"/>, as its button does.</summary>
    public bool Apply(int index) => index >= 0 && index < mGyroInfos.Count && mGyroInfos[index].Apply();

    public void Draw(IDrawSurface surface)
    {
        for (int i = 0; i < mGyroInfos.Count; i++)
        {
            var info = mGyroInfos[i];
            for (int f = 0; f < 4; f++)
            {
                var at = FieldAt(i, f);
                bool focused = i == m_FocusColumn && f == m_FocusField;
                surface.FillRectangle(at.X, at.Y, FieldWidth, FieldHeight, focused ? new Color(0.1f, 0.1f, 0.3f, 0.85f) : new Color(0f, 0f, 0f, 0.6f));
                surface.DrawText(focused ? info.Field(f) + "|" : info.Field(f), new Vector2(at.X + 4f, at.Y + 12f), 24f, Color.White);
            }

            var button = FieldAt(i, 4);
            surface.FillRectangle(button.X, button.Y, FieldWidth, FieldHeight, new Color(0.2f, 0.4f, 0.8f, 0.8f));
            surface.DrawText(ApplyLabel, new Vector2(button.X + 26f, button.Y + 12f), 24f, Color.White);
        }
    }

    protected override void Start()
    {
        if (mGyros.Count > 0)
        {
            mGyroInfos = [.. mGyros.Where(static g => g.IsAlive()).Select(static g => new UIGyroSettingInfo(g))];
        }

    }

    // Drawn while its panel shows.
    protected override void OnEnable() => ScreenOverlays.Add(this);

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0))
        {
            Press(Input.MousePosition);
        }

        if (m_FocusColumn < 0 || m_FocusColumn >= mGyroInfos.Count)
        {
            return;
        }

        var info = mGyroInfos[m_FocusColumn];
        var text = info.Field(m_FocusField);
        if (Input.GetKeyDown(KeyCode.Backspace) && text.Length > 0)
        {
            text = text[..^1];
        }

        foreach (var c in Input.InputString)
        {
            if (!char.IsControl(c) && text.Length < MaxFieldChars)
            {
                text += c;
            }
        }

        info.SetField(m_FocusField, text);
    }

    protected override void OnDisable()
    {
        ScreenOverlays.Remove(this);
        m_FocusColumn = -1;
        m_FocusField = -1;
    }

    protected override void OnDestroy() => ScreenOverlays.Remove(this);

    private void Press(Vector2 pointer)
    {
        m_FocusColumn = -1;
        m_FocusField = -1;
        for (int i = 0; i < mGyroInfos.Count; i++)
        {
            for (int f = 0; f <= 4; f++)
            {
                var at = FieldAt(i, f);
                if (pointer.X < at.X || pointer.Y < at.Y || pointer.X > at.X + FieldWidth || pointer.Y > at.Y + FieldHeight)
                {
                    continue;
                }

                if (f == 4)
                {
                    Apply(i);
                }
                else
                {
                    m_FocusColumn = i;
                    m_FocusField = f;
                }

                return;
            }
        }
    }
}
