using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Xml.Linq;

namespace Tovrin.Sandbox.Http;

/// <summary>
/// The service documents the sandbox serves, by request path. They are the client's packaged documents (built
/// into this assembly from the content sources) plus the platform's channel list, with the demo address
/// "127.0.0.1:7100" rewritten to the address the sandbox really listens on. Tests replace any of them.
/// </summary>
public sealed class ServiceDocuments
{
    /// <summary>The address the packaged documents point at: the sandbox's default HTTP port on loopback.</summary>
    public const string DemoAddress = "127.0.0.1:7100";

    public const int DemoPort = 7100;

    private const string PackagedPrefix = "packaged/";
    private const string SandboxPrefix = "sandbox/";

    private readonly ConcurrentDictionary<string, byte[]> m_byPath = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> m_packaged = new(StringComparer.Ordinal);

    public ServiceDocuments(string host, int port)
    {
        var assembly = typeof(ServiceDocuments).Assembly;
        foreach (var name in assembly.GetManifestResourceNames())
        {
            var text = Rewrite(Read(assembly, name), host, port);
            if (name.StartsWith(PackagedPrefix, StringComparison.Ordinal))
            {
                m_packaged[name[PackagedPrefix.Length..]] = text;
            }
            else if (name.StartsWith(SandboxPrefix, StringComparison.Ordinal))
            {
                m_byPath["/platform/" + name[SandboxPrefix.Length..]] = Encoding.UTF8.GetBytes(text);
            }
        }

        foreach (var (name, text) in m_packaged)
        {
            var path = name.StartsWith("serverlist/", StringComparison.Ordinal) ? "/" + name
                : name == "server_notice.xml" ? "/notice/" + name
                : "/platform/" + name;
            m_byPath[path] = Encoding.UTF8.GetBytes(text);
        }
    }

    /// <summary>The packaged documents by their file name under the packaged folder ("serverlist/server_list.xml").</summary>
    public IReadOnlyDictionary<string, string> Packaged => m_packaged;

    public void Set(string path, string text) => m_byPath[path] = Encoding.UTF8.GetBytes(text);

    /// <summary>The update control's path.</summary>
    public const string UpdateControlPath = "/serverlist/update_control.xml";

    /// <summary>
    /// Lists a resource version for the update control's latest application version, so a client of that version
    /// updates its content to it (an earlier entry for that application is replaced).
    /// </summary>
    public void AnnounceResVersion(int resVersion) => EditControl(root =>
    {
        if (root.Element("version_control") is not { } control)
        {
            return;
        }

        var latest = (string?)control.Attribute("latest_version") ?? "0";
        control.Elements("version").Where(v => (string?)v.Attribute("client_version") == latest).Remove();
        control.Add(new XElement("version",
            new XAttribute("client_version", latest),
            new XAttribute("res_version", resVersion.ToString(CultureInfo.InvariantCulture))));
    });

    /// <summary>
    /// Announces a newer application for every channel: the default channel names its version and package address
    /// (recommended at start), and the background download of it is allowed. The new version goes with the content
    /// version the announced one has.
    /// </summary>
    public void AnnounceApp(int appVersion, string packageUrl, int sizeMiB)
    {
        EditControl(root =>
        {
            var control = root.Element("version_control");
            control?.SetAttributeValue("enable_update_app", "true");
            var version = appVersion.ToString(CultureInfo.InvariantCulture);
            var latest = (string?)control?.Attribute("latest_version") ?? "0";
            if (control?.Elements("version").FirstOrDefault(v => (string?)v.Attribute("client_version") == latest) is { } res)
            {
                control.Elements("version").Where(v => (string?)v.Attribute("client_version") == version).Remove();
                control.Add(new XElement("version", new XAttribute("client_version", version), new XAttribute("res_version", (string?)res.Attribute("res_version") ?? "0")));
            }

            foreach (var channel in root.Elements("platform").Elements("channel").Where(c => (string?)c.Attribute("key") == "default"))
            {
                channel.SetAttributeValue("enable_update", "true");
                channel.SetAttributeValue("client_version", version);
                channel.SetAttributeValue("latest_version", version);
                channel.SetAttributeValue("update_url", packageUrl);
                channel.SetAttributeValue("update_size", sizeMiB.ToString(CultureInfo.InvariantCulture));
            }
        });
    }

    private void EditControl(Action<XElement> edit)
    {
        if (Get(UpdateControlPath) is not { } bytes)
        {
            return;
        }

        var settings = new System.Xml.XmlReaderSettings { DtdProcessing = System.Xml.DtdProcessing.Prohibit, XmlResolver = null };
        using var reader = System.Xml.XmlReader.Create(new MemoryStream(bytes), settings);
        var document = XDocument.Load(reader);
        if (document.Root is { } root)
        {
            edit(root);
            Set(UpdateControlPath, document.Declaration + document.ToString(SaveOptions.DisableFormatting));
        }
    }

    public void Set(string path, byte[] bytes) => m_byPath[path] = bytes;

    public void Remove(string path) => m_byPath.TryRemove(path, out _);

    public byte[]? Get(string path) => m_byPath.TryGetValue(path, out var bytes) ? bytes : null;

    /// <summary>Writes the packaged documents into a packaged content folder, as the content builder does.</summary>
    public void WritePackaged(string folder)
    {
        foreach (var (name, text) in m_packaged)
        {
            var target = Path.Combine(folder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllText(target, text, new UTF8Encoding(false));
        }
    }

    private static string Read(Assembly assembly, string name)
    {
        using var stream = assembly.GetManifestResourceStream(name)!;
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    private static string Rewrite(string text, string host, int port)
    {
        var address = host + ":" + port.ToString(CultureInfo.InvariantCulture);
        return text
            .Replace(DemoAddress, address, StringComparison.Ordinal)
            .Replace("<LoginServerIP>127.0.0.1</LoginServerIP>", "<LoginServerIP>" + host + "</LoginServerIP>", StringComparison.Ordinal)
            .Replace(
                "<LoginServerPort>7100</LoginServerPort>",
                "<LoginServerPort>" + port.ToString(CultureInfo.InvariantCulture) + "</LoginServerPort>",
                StringComparison.Ordinal);
    }
}
