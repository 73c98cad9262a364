using System.Numerics;
using Tmds.DBus.Protocol;
using Tovrin.Engine;

/// <summary>
/// The attitude of a laptop or tablet from the system's sensor service (net.hadess.SensorProxy on the system bus):
/// its accelerometer orientation ("normal", "left-up", "right-up", "bottom-up") read every update interval and
/// turned into a tilt. Where there is no bus, no service or no accelerometer the attitude stays the identity.
/// </summary>
public sealed class SensorProxyAttitude : IAttitudeSource, IDisposable
{
    public const string ServiceName = "net.hadess.SensorProxy";
    public const string ServicePath = "/net/hadess/SensorProxy";

    // A quarter turn about one axis: the largest tilt an orientation stands for.
    private static readonly float s_Quarter = MathF.Sin(MathF.PI / 4f);

    private readonly string? m_Address;
    private readonly object m_Lock = new();
    private CancellationTokenSource? m_Stop;
    private Quaternion m_Attitude = Quaternion.Identity;

    /// <param name="address">The bus; null takes the system bus.</param>
    public SensorProxyAttitude(string? address = null) => m_Address = address ?? DBusAddress.System;

    public Quaternion Attitude
    {
        get
        {
            lock (m_Lock)
            {
                return m_Attitude;
            }
        }
    }

    /// <summary>The tilt an orientation stands for: rotated about x for top or bottom up, about y for a side up.</summary>
    public static Quaternion FromOrientation(string? orientation) => orientation switch
    {
        "bottom-up" => new Quaternion(s_Quarter, 0f, 0f, s_Quarter),
        "left-up" => new Quaternion(0f, s_Quarter, 0f, s_Quarter),
        "right-up" => new Quaternion(0f, -s_Quarter, 0f, s_Quarter),
        _ => Quaternion.Identity,
    };

    public void Start(float updateInterval)
    {
        lock (m_Lock)
        {
            if (m_Stop is not null || string.IsNullOrEmpty(m_Address))
            {
                return;
            }

            m_Stop = new CancellationTokenSource();
            var token = m_Stop.Token;
            var address = m_Address;
            _ = Task.Run(() => ReadAsync(address, TimeSpan.FromSeconds(Math.Max(0.05f, updateInterval)), token));
        }
    }

    public void Stop()
    {
        lock (m_Lock)
        {
            m_Stop?.Cancel();
            m_Stop?.Dispose();
            m_Stop = null;
            m_Attitude = Quaternion.Identity;
        }
    }

    public void Dispose() => Stop();

    private async Task ReadAsync(string address, TimeSpan interval, CancellationToken token)
    {
        try
        {
            using var connection = new DBusConnection(address);
            await connection.ConnectAsync().ConfigureAwait(false);
            if (!await GetBool(connection, "HasAccelerometer").ConfigureAwait(false))
            {
                Log.Info("No accelerometer: the gyroscope stays still");
                return;
            }

            await connection.CallMethodAsync(Call(connection, ServiceName, "ClaimAccelerometer", null)).ConfigureAwait(false);
            while (!token.IsCancellationRequested)
            {
                var orientation = await GetString(connection, "AccelerometerOrientation").ConfigureAwait(false);
                lock (m_Lock)
                {
                    m_Attitude = FromOrientation(orientation);
                }

                await Task.Delay(interval, token).ConfigureAwait(false);
            }

            await connection.CallMethodAsync(Call(connection, ServiceName, "ReleaseAccelerometer", null)).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // Switched off.
        }
        catch (Exception e) when (e is DBusConnectFailedException or DBusConnectionException or DBusErrorReplyException or DBusMessageException
            or DBusReadException or DBusUnexpectedValueException or IOException or System.Net.Sockets.SocketException)
        {
            Log.Info("No sensor service: the gyroscope stays still (" + e.Message + ")");
        }
    }

    private static Task<bool> GetBool(DBusConnection connection, string property) =>
        connection.CallMethodAsync(Call(connection, "org.freedesktop.DBus.Properties", "Get", property), static (Message m, object? _) => m.GetBodyReader().ReadVariantValue().GetBool(), null);

    private static Task<string> GetString(DBusConnection connection, string property) =>
        connection.CallMethodAsync(Call(connection, "org.freedesktop.DBus.Properties", "Get", property), static (Message m, object? _) => m.GetBodyReader().ReadVariantValue().GetString(), null);

    private static MessageBuffer Call(DBusConnection connection, string iface, string member, string? property)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(ServiceName, ServicePath, iface, member, property is null ? null : "ss", MessageFlags.None);
        if (property is not null)
        {
            writer.WriteString(ServiceName);
            writer.WriteString(property);
        }

        return writer.CreateMessage();
    }
}
