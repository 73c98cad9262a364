using System.Globalization;
using System.Numerics;
using Tovrin.Engine;

/// <summary>
/// The attitude of a laptop or tablet from its accelerometer's raw channels in the kernel's industrial I/O folder
/// (in_accel_x_raw, _y_raw, _z_raw with their scale and offset): the measured gravity, as a tilt away from lying flat
/// screen up. Continuous, unlike the sensor service's four orientations. The channels are read at most once per
/// update interval of the engine's clock, on the thread that asks: each read is three or four tiny sysfs files.
/// </summary>
public sealed class IioAttitude : IAttitudeSource
{
    /// <summary>The setting naming the folder of the devices (tests and the by-hand tour point it at a fake one).</summary>
    public const string FolderVariable = "TOVRIN_IIO_FOLDER";
    public const string DefaultFolder = "/sys/bus/iio/devices";

    // A channel value is a short number; anything longer is not one.
    private const int MaxValueBytes = 64;

    private readonly string m_Device;
    private Quaternion m_Attitude = Quaternion.Identity;
    private float m_Interval = 0.1f;
    private double m_NextRead = double.NegativeInfinity;
    private bool m_Running;
    private bool m_Failed;

    private IioAttitude(string device) => m_Device = device;

    /// <summary>The folder of the setting, else the system's.</summary>
    public static string Folder =>
        Environment.GetEnvironmentVariable(FolderVariable) is { Length: > 0 } folder ? folder : DefaultFolder;

    /// <summary>The device folder this source reads.</summary>
    public string Device => m_Device;

    public Quaternion Attitude
    {
        get
        {
            if (m_Running && Time.RealtimeSinceStartup >= m_NextRead)
            {
                m_NextRead = Time.RealtimeSinceStartup + m_Interval;
                Read();
            }

            return m_Attitude;
        }
    }

    /// <summary>The first device under <paramref name="folder"/> with the three accelerometer channels; none without one.</summary>
    public static IioAttitude? Find(string folder)
    {
        try
        {
            if (!Directory.Exists(folder))
            {
                return null;
            }

            foreach (var device in Directory.EnumerateDirectories(folder).Order(StringComparer.Ordinal))
            {
                if (File.Exists(Path.Combine(device, "in_accel_x_raw")) && File.Exists(Path.Combine(device, "in_accel_y_raw"))
                    && File.Exists(Path.Combine(device, "in_accel_z_raw")))
                {
                    return new IioAttitude(device);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info("The accelerometer folder cannot be read: " + e.Message);
        }

        return null;
    }

    /// <summary>The tilt that turns "lying flat, screen up" (gravity measured along +z) into the measured gravity.</summary>
    public static Quaternion FromGravity(Vector3 gravity)
    {
        if (!float.IsFinite(gravity.LengthSquared()) || gravity.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }

        var g = Vector3.Normalize(gravity);
        var w = 1f + g.Z;
        if (w < 1e-6f)
        {
            // Face down: half a turn, about x.
            return new Quaternion(1f, 0f, 0f, 0f);
        }

        var axis = Vector3.Cross(Vector3.UnitZ, g);
        return Quaternion.Normalize(new Quaternion(axis, w));
    }

    public void Start(float updateInterval)
    {
        m_Interval = float.IsFinite(updateInterval) ? Math.Max(0.01f, updateInterval) : 0.1f;
        m_NextRead = double.NegativeInfinity;
        m_Running = true;
    }

    public void Stop()
    {
        m_Running = false;
        m_Attitude = Quaternion.Identity;
    }

    private void Read()
    {
        if (Axis("x") is not { } x || Axis("y") is not { } y || Axis("z") is not { } z)
        {
            // The last good tilt stays; one line, not one a read.
            if (!m_Failed)
            {
                m_Failed = true;
                Log.Info("The accelerometer at " + m_Device + " gave no reading");
            }

            return;
        }

        m_Failed = false;
        m_Attitude = FromGravity(new Vector3(x, y, z));
    }

    // (raw + offset) x scale, the scale and offset per axis or shared by the three.
    private float? Axis(string axis)
    {
        if (Value("in_accel_" + axis + "_raw") is not { } raw)
        {
            return null;
        }

        var offset = Value("in_accel_" + axis + "_offset") ?? Value("in_accel_offset") ?? 0f;
        var scale = Value("in_accel_" + axis + "_scale") ?? Value("in_accel_scale") ?? 1f;
        return (raw + offset) * scale;
    }

    private float? Value(string file)
    {
        var path = Path.Combine(m_Device, file);
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }

            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
            Span<byte> buffer = stackalloc byte[MaxValueBytes];
            var read = stream.Read(buffer);
            var text = System.Text.Encoding.ASCII.GetString(buffer[..read]).Trim();
            return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value) ? value : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
