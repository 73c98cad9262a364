using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tovrin.Sandbox.Http;

/// <summary>
/// The file server's answers that attack signed lists: a list whose signature does not match it
/// (<see cref="HttpMode.BadSignature"/>), one without a signature (<see cref="HttpMode.Unsigned"/>), and a bundle
/// changed after signing (<see cref="HttpMode.ChangedAfterSigning"/>), whose lists are answered with its entry made
/// to match the changed bytes, as a server without the signing key would have to. Modes are set on the list's or
/// the bundle's own path.
/// </summary>
internal static class SignedListModes
{
    private const string SignatureSuffix = ".sig";

    /// <summary>The bytes to answer for a published file under these modes; none for "not found".</summary>
    public static byte[]? Answer(string path, string file, byte[] bytes, Func<string, HttpMode> modeOf, IEnumerable<KeyValuePair<string, HttpMode>> modes)
    {
        if (path.EndsWith(SignatureSuffix, StringComparison.Ordinal))
        {
            return modeOf(path[..^SignatureSuffix.Length]) switch
            {
                HttpMode.Unsigned => null,
                HttpMode.BadSignature => Changed(bytes),
                _ => bytes,
            };
        }

        if (modeOf(path) == HttpMode.ChangedAfterSigning)
        {
            return Changed(bytes);
        }

        var slash = path.LastIndexOf('/');
        if (path[(slash + 1)..] is not ("filelist" or "filelist1"))
        {
            return bytes;
        }

        var folder = path[..(slash + 1)];
        var changed = modes.Where(m => m.Value == HttpMode.ChangedAfterSigning && m.Key.StartsWith(folder, StringComparison.Ordinal))
            .Select(m => m.Key[folder.Length..]).ToList();
        return changed.Count == 0 ? bytes : Rehashed(bytes, Path.GetDirectoryName(file)!, changed);
    }

    // The last byte turned over: same length, other content.
    private static byte[] Changed(byte[] bytes)
    {
        var copy = (byte[])bytes.Clone();
        if (copy.Length > 0)
        {
            copy[^1] ^= 0xFF;
        }

        return copy;
    }

    // The list package with the changed bundles' MD5 made to match their changed bytes; everything else as it was.
    private static byte[] Rehashed(byte[] list, string folder, List<string> changed)
    {
        using var buffer = new MemoryStream();
        buffer.Write(list);
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Update, leaveOpen: true))
        {
            foreach (var entry in zip.Entries.Where(e => e.Name.EndsWith(".json", StringComparison.Ordinal) && e.Name != "package.json").ToList())
            {
                JsonNode? root;
                using (var input = entry.Open())
                {
                    root = JsonNode.Parse(input);
                }

                if (root?["m_FileList"] is not JsonArray items)
                {
                    continue;
                }

                foreach (var item in items.OfType<JsonObject>())
                {
                    var name = item["bundleName"]?.GetValue<string>();
                    var file = name == null ? null : Path.Combine(folder, name);
                    if (name != null && changed.Contains(name, StringComparer.Ordinal) && File.Exists(file))
                    {
                        item["md5"] = Convert.ToHexStringLower(MD5.HashData(Changed(File.ReadAllBytes(file))));
                    }
                }

                var entryName = entry.FullName;
                entry.Delete();
                using var output = zip.CreateEntry(entryName).Open();
                JsonSerializer.Serialize(output, root);
            }
        }

        return buffer.ToArray();
    }
}
