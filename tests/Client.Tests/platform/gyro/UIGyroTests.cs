/*
 * Checks that UI elements and the camera follow a device attitude set by hand, and that tuning
 * texts reach the element. Each test gets a fresh world and a HandSource placed in the static
 * Gyroscope.Source; it sets an attitude, steps the headless host, then reads the transform. The
 * tuning tests go through UIGyroSetting, either by calling Apply or by injected clicks and typing
 * at the overlay's field positions. Input and attitude take effect on a step, so an assertion on
 * them has to follow one.
 */
using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.Platform;

/// <summary>UI parallax against the device's tilt, inside its box, from a test attitude source; and the tuning texts.</summary>
[Collection(TestWorld.Collection)]
public sealed class UIGyroTests : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly HandSource m_source = new();

    public UIGyroTests() => Gyroscope.Source = m_source;

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// The box is set before the first step, so the component's first frame already runs with it
    /// while the attitude is still level.
    /// </summary>
    private static UIGyro Gyro(Vector3 min, Vector3 max)
    {
        var gyro = new SceneObject("bg").AddComponent<UIGyro>();
        gyro.mMin = min;
        gyro.mMax = max;
        HeadlessHost.Step();
        return gyro;
    }

    /// <summary>
    /// The offset is the raw quaternion component times -200, clamped to the box: 0.1 gives -20,
    /// while 0.5 would give -100 and stops at -50. The quaternions are not unit length, and exact
    /// equality holds because the components are used as given.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f, -20f, 0f)]
    [InlineData(0.5f, 0f, -50f, 0f)]
    [InlineData(-0.1f, 0.05f, 20f, -10f)]
    [InlineData(0f, -1f, 0f, 30f)]
    public void TheElementMovesAgainstTheTiltInsideItsBox(float ax, float ay, float x, float y)
    {
        var gyro = Gyro(new Vector3(-50f, -30f, 0f), new Vector3(50f, 30f, 0f));

        m_source.Attitude = new Quaternion(ax, ay, 0f, 1f);
        HeadlessHost.Step();

        Assert.Equal(new Vector3(x, y, 0f), gyro.Transform.LocalPosition);
        Assert.True(m_source.Started);
    }

    /// <summary>
    /// A box whose two corners are both zero clamps every offset to zero, whatever the tilt.
    /// </summary>
    [Fact]
    public void WithTheDefaultBoxTheElementStaysAtTheOrigin()
    {
        var gyro = Gyro(Vector3.Zero, Vector3.Zero);

        m_source.Attitude = new Quaternion(0.3f, 0.3f, 0f, 1f);
        HeadlessHost.Step();

        Assert.Equal(Vector3.Zero, gyro.Transform.LocalPosition);
    }

    [Fact]
    public void WithoutASensorNothingMoves()
    {
        // This replaces the source set by the constructor, and must come before the component's
        // first step.
        Gyroscope.Source = null;
        var gyro = Gyro(new Vector3(-50f, -30f, 0f), new Vector3(50f, 30f, 0f));
        HeadlessHost.Step();

        Assert.Equal(Vector3.Zero, gyro.Transform.LocalPosition);
    }

    /// <summary>
    /// Two numbers are enough and leave z at zero, and a fourth is ignored. A text that fails
    /// yields the zero vector, even when a later part such as the 1 in "a,1" would parse.
    /// </summary>
    [Theory]
    [InlineData("5,7", true, 5f, 7f, 0f)]
    [InlineData("1,2,3,4", true, 1f, 2f, 3f)]
    [InlineData("", false, 0f, 0f, 0f)]
    [InlineData("a,1", false, 0f, 0f, 0f)]
    public void VectorTexts(string text, bool parses, float x, float y, float z)
    {
        Assert.Equal(parses, UIGyro.ConvertVector3(text, out var v));
        Assert.Equal(new Vector3(x, y, z), v);
    }

    [Fact]
    public void TheSettingAppliesTextsUntilTheFirstThatDoesNotParse()
    {
        var gyro = Gyro(Vector3.Zero, Vector3.Zero);
        var setting = new SceneObject("tuning").AddComponent<UIGyroSetting>();
        setting.mGyros.Add(gyro);
        HeadlessHost.Step();
        var info = setting.mGyroInfos.Single();
        Assert.Equal(("1", "0,0,0"), (info.mScaleXStr, info.mMaxStr));

        info.mScaleXStr = "2";
        info.mScaleYStr = "3";
        // The scales come before the box, so 2 and 3 are applied. The maximum then fails to parse,
        // and the minimum stays zero although its own text is valid.
        info.mMaxStr = "x";
        info.mMinStr = "-1,-1";

        Assert.False(setting.Apply(0));
        Assert.Equal((2f, 3f, Vector3.Zero, Vector3.Zero), (gyro.mScaleX, gyro.mScaleY, gyro.mMax, gyro.mMin));
    }

    [Fact]
    public void TheOverlayTakesTypingInAClickedFieldAndItsButtonAppliesIt()
    {
        var gyro = Gyro(Vector3.Zero, Vector3.Zero);
        var setting = new SceneObject("tuning").AddComponent<UIGyroSetting>();
        setting.mGyros.Add(gyro);
        HeadlessHost.Step();

        // The box of the first column: each field cleared and typed anew; a click outside every field lets the keyboard go.
        Type(UIGyroSetting.FieldAt(0, 2), "50,30");
        Type(UIGyroSetting.FieldAt(0, 3), "-50,-30");
        // The 9 must show up in no field below, which proves that the click outside took the focus
        // away.
        Type(new Vector2(700f, 650f), "9");
        var drawn = new DrawnTexts();
        setting.Draw(drawn);
        Assert.Equal(["1", "1", "50,30", "-50,-30", UIGyroSetting.ApplyLabel], drawn.Texts);
        // Typing changes just the overlay's texts; the element keeps its old box until the button
        // is clicked.
        Assert.Equal(Vector3.Zero, gyro.mMax);

        m_source.Attitude = new Quaternion(0.1f, 0f, 0f, 1f);
        Click(UIGyroSetting.FieldAt(0, 4));

        Assert.Equal((new Vector3(50f, 30f, 0f), new Vector3(-50f, -30f, 0f)), (gyro.mMax, gyro.mMin));
        Assert.Equal(new Vector3(-20f, 0f, 0f), gyro.Transform.LocalPosition);
    }

    [Fact]
    public void TheCameraTiltsAShareTowardTheDevicesAttitude()
    {
        var rig = CameraControl.CreateRig();
        var camera = rig.m_Gyro!;
        var tilt = Quaternion.CreateFromYawPitchRoll(0f, 0.5f, 0f);
        m_source.Attitude = tilt;
        HeadlessHost.Step();
        HeadlessHost.Step();

        Assert.True(m_source.Started);
        Assert.Equal(tilt, camera.attitude);
        // The expected turn is 0.02 of 0.5 rad, or 0.01 rad. The bound admits an error of about
        // 0.009 rad, so a camera that had not turned at all would fail it.
        Assert.True(Quaternion.Dot(camera.Transform.LocalRotation, Mathematics.Slerp(Quaternion.Identity, tilt, 0.02f)) > 0.99999f);
        Assert.NotEqual(Quaternion.Identity, camera.Transform.LocalRotation);
    }

    private static void Type(Vector2 field, string text)
    {
        Click(field);
        // Eight presses empty a field of up to eight characters, enough for the "0,0,0" it starts
        // with. Each press is released and stepped so that the next one counts as new.
        for (int i = 0; i < 8; i++)
        {
            HeadlessHost.InjectKey(KeyCode.Backspace);
            HeadlessHost.Step();
            HeadlessHost.ReleaseKey(KeyCode.Backspace);
            HeadlessHost.Step();
        }

        HeadlessHost.InjectText(text);
        HeadlessHost.Step();
    }

    private static void Click(Vector2 at)
    {
        // The offset moves the pointer from the field's corner to its inside. Press and release
        // fall on separate frames so that both are seen.
        HeadlessHost.InjectPointer(at + new Vector2(10f, 10f));
        HeadlessHost.InjectKey(KeyCode.Mouse0);
        HeadlessHost.Step();
        HeadlessHost.ReleaseKey(KeyCode.Mouse0);
        HeadlessHost.Step();
    }

    private sealed class DrawnTexts : IDrawSurface
    {
        public List<string> Texts { get; } = [];

        public int Width => 1280;

        public int Height => 720;

        public void Clear(Color color)
        {
        }

        public void FillRectangle(float x, float y, float width, float height, Color color)
        {
        }

        /// <summary>
        /// A trailing bar is cut off, so a field drawn with one still compares equal to its bare
        /// text.
        /// </summary>
        public void DrawText(string text, Vector2 position, float fontSize, Color color) => Texts.Add(text.TrimEnd('|'));

        public Vector2 MeasureText(string text, float fontSize) => Vector2.Zero;
    }

    /// <summary>
    /// A quarter turn has a half angle of 45 degrees, whose sine is 0.7071. An unknown orientation
    /// counts as level.
    /// </summary>
    [Theory]
    [InlineData("normal", 0f, 0f)]
    [InlineData("left-up", 0f, 0.7071f)]
    [InlineData("bottom-up", 0.7071f, 0f)]
    [InlineData("undefined", 0f, 0f)]
    public void TheSensorsOrientationIsATilt(string orientation, float x, float y)
    {
        var q = SensorProxyAttitude.FromOrientation(orientation);

        Assert.Equal(x, q.X, 3);
        Assert.Equal(y, q.Y, 3);
    }

    private sealed class HandSource : IAttitudeSource
    {
        public Quaternion Attitude { get; set; } = Quaternion.Identity;

        public bool Started { get; private set; }

        public void Start(float updateInterval) => Started = true;

        public void Stop() => Started = false;
    }
}
