using System.Globalization;
using System.Net.NetworkInformation;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Tovrin.Engine;

/// <summary>
/// What the client tells the login server about the device. The device identifier is a random id made once
/// per installation and kept in the preferences: it names this install to the server without exposing a
/// hardware address or anything else that follows the person across installs.
/// </summary>
public static class DeviceInfo
{
    /// <summary>The preference entry that keeps the per-install identifier.</summary>
    public const string DeviceIdKey = "J8.DeviceId";

    private static readonly Owned<string?> s_DeviceId = PlatformStatics.Own<string?>(null);

    /// <summary>The per-install identifier (32 lower-case hexadecimal digits), made and saved on first use.</summary>
    public static string GetDeviceIdentifier()
    {
        if (!string.IsNullOrEmpty(s_DeviceId.Value))
        {
            return s_DeviceId.Value;
        }

        var stored = Prefs.GetString(DeviceIdKey);
        if (!IsValidId(stored))
        {
            stored = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            Prefs.SetString(DeviceIdKey, stored);
            Prefs.Save();
        }

        s_DeviceId.Value = stored;
        return stored;
    }

    /// <summary>The device's model as the reports name it.</summary>
    public static string deviceModel => DeviceModel();

    /// <summary>Forgets the identifier read so far: the next use reads the preferences again, as after a restart.</summary>
    internal static void Forget() => s_DeviceId.Reset();

    /// <summary>"model###network###system": the network kind is "None", "23G" or "WIFI".</summary>
    public static string GetDeviceSystemInfo() => string.Format(
        CultureInfo.InvariantCulture,
        "{0}###{1}###{2}",
        DeviceModel(),
        NetworkKind(),
        RuntimeInformation.OSDescription);

    private static bool IsValidId(string? id) => id is { Length: 32 } && id.All(char.IsAsciiHexDigitLower);

    private static string DeviceModel() => RuntimeInformation.OSArchitecture + " desktop";

    // A desktop has no carrier network: any interface that is up counts as a local network.
    private static string NetworkKind()
    {
        try
        {
            return NetworkInterface.GetIsNetworkAvailable() ? "WIFI" : "None";
        }
        catch (NetworkInformationException)
        {
            return "None";
        }
    }
}
