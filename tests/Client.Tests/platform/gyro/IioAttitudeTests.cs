using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.Platform;

/// <summary>
/// The accelerometer's raw channels (a fake industrial I/O folder) as a continuous tilt: a panel's parallax follows
/// small tilts in proportion, rereads at the update interval, and keeps its last tilt over a reading that fails.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class IioAttitudeTests : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly TempFolder m_folder = new();

    public void Dispose()
    {
        m_world.Dispose();
        m_folder.Dispose();
    }

    private string Device(string name = "iio:device0")
    {
        var device = m_folder.File(name);
        Directory.CreateDirectory(device);
        File.WriteAllText(Path.Combine(device, "name"), "accel_3d\n");
        File.WriteAllText(Path.Combine(device, "in_accel_scale"), "0.0098\n");
        return device;
    }

    private static void Gravity(string device, string x, string y, string z)
    {
        File.WriteAllText(Path.Combine(device, "in_accel_x_raw"), x + "\n");
        File.WriteAllText(Path.Combine(device, "in_accel_y_raw"), y + "\n");
        File.WriteAllText(Path.Combine(device, "in_accel_z_raw"), z + "\n");
    }

    private static UIGyro Parallax()
    {
        var gyro = new SceneObject("bg").AddComponent<UIGyro>();
        gyro.mMin = new Vector3(-50f, -30f, 0f);
        gyro.mMax = new Vector3(50f, 30f, 0f);
        HeadlessHost.Step();
        return gyro;
    }

    [Fact]
    public void SmallTiltsMoveTheElementInProportionAndAreReadAgainEachInterval()
    {
        var device = Device();
        Gravity(device, "0", "0", "1000");
        Gyroscope.Source = IioAttitude.Find(m_folder.Path);
        var gyro = Parallax();
        Assert.Equal(Vector3.Zero, gyro.Transform.LocalPosition);

        // About 0.1 rad about x: half the sine of the half angle times 200, well inside the box.
        Gravity(device, "0", "100", "995");
        HeadlessHost.Step(0.2f);
        Assert.InRange(gyro.Transform.LocalPosition.X, 9.9f, 10.1f);

        // Twice the tilt, twice the drift; and the other axis on its own.
        Gravity(device, "0", "199", "980");
        HeadlessHost.Step(0.2f);
        Assert.InRange(gyro.Transform.LocalPosition.X, 19.8f, 20.3f);
        Gravity(device, "-100", "0", "995");
        HeadlessHost.Step(0.2f);
        Assert.InRange(gyro.Transform.LocalPosition.Y, 9.9f, 10.1f);
        Assert.InRange(gyro.Transform.LocalPosition.X, -0.01f, 0.01f);

        // Within the interval the last reading stands.
        Gravity(device, "0", "0", "1000");
        HeadlessHost.Step(0.02f);
        Assert.InRange(gyro.Transform.LocalPosition.Y, 9.9f, 10.1f);
        HeadlessHost.Step(0.2f);
        Assert.Equal(Vector3.Zero, gyro.Transform.LocalPosition);
    }

    [Fact]
    public void AReadingThatFailsKeepsTheLastTilt()
    {
        var device = Device();
        Gravity(device, "0", "100", "995");
        Gyroscope.Source = IioAttitude.Find(m_folder.Path);
        var gyro = Parallax();
        HeadlessHost.Step(0.2f);
        var tilted = gyro.Transform.LocalPosition;
        Assert.NotEqual(Vector3.Zero, tilted);

        Gravity(device, "0", "not a number", "995");
        HeadlessHost.Step(0.2f);
        File.Delete(Path.Combine(device, "in_accel_z_raw"));
        HeadlessHost.Step(0.2f);

        Assert.Equal(tilted, gyro.Transform.LocalPosition);
    }

    [Fact]
    public void OnlyAFolderWithTheThreeChannelsIsAnAccelerometer()
    {
        Assert.Null(IioAttitude.Find(m_folder.File("missing")));
        var light = Device("iio:device0");
        File.WriteAllText(Path.Combine(light, "in_illuminance_raw"), "12\n");
        Assert.Null(IioAttitude.Find(m_folder.Path));

        var accel = Device("iio:device1");
        Gravity(accel, "0", "0", "1000");
        Assert.Equal(accel, IioAttitude.Find(m_folder.Path)?.Device);
    }
}
