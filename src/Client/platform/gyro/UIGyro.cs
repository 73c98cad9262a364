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
/// the four values at y = 100 to 400 and the "设置" button at y = 500 that applies them.
/// </summary>
public class UIGyroSetting : Component, IScreenOverlay
{
    public const string ApplyLabel = "设置";

    public List<UIGyro> mGyros = [];
    public List<UIGyroSettingInfo> mGyroInfos = [];

    public int Order => 1000;

    /// <summary>Applies the texts of column <paramref name="index"/>, as its button does.</summary>
    public bool Apply(int index) => index >= 0 && index < mGyroInfos.Count && mGyroInfos[index].Apply();

    public void Draw(IDrawSurface surface)
    {
        for (int i = 0; i < mGyroInfos.Count; i++)
        {
            var info = mGyroInfos[i];
            var x = 100f + (150f * i);
            string[] fields = [info.mScaleXStr, info.mScaleYStr, info.mMaxStr, info.mMinStr];
            for (int f = 0; f < fields.Length; f++)
            {
                surface.FillRectangle(x, 100f * (f + 1), 100f, 50f, new Color(0f, 0f, 0f, 0.6f));
                surface.DrawText(fields[f], new Vector2(x + 4f, (100f * (f + 1)) + 12f), 24f, Color.White);
            }

            surface.FillRectangle(x, 500f, 100f, 50f, new Color(0.2f, 0.4f, 0.8f, 0.8f));
            surface.DrawText(ApplyLabel, new Vector2(x + 26f, 512f), 24f, Color.White);
        }
    }

    protected override void Start()
    {
        if (mGyros.Count > 0)
        {
            mGyroInfos = [.. mGyros.Where(static g => g.IsAlive()).Select(static g => new UIGyroSettingInfo(g))];
        }

        ScreenOverlays.Add(this);
    }

    protected override void OnDestroy() => ScreenOverlays.Remove(this);
}
