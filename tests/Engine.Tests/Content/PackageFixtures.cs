/*
 * Supplies the content tests with component types and in-memory packages. DemoPackage combines a
 * descriptor, a template, a picture header and a text through Zip, and Read opens the resulting
 * bytes as a ContentPackage. The template names its component types as text, so RegisterComponents
 * has to run before one that uses them is loaded. Spinner and Marker record what was read and
 * whether they were awakened, so that tests can check both.
 */
using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.IO.Compression;
using System.Text;
using Tovrin.Engine;

namespace Tovrin.Tests.Content;

/// <summary>Spins on a marked object; its fields come from the template.</summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Fields named as the template data names them, like the game's components.")]
public sealed class Spinner : Component
{
    public float speed;
    public string label = "";
    public Marker? target;
    public TextureAsset? icon;
    public List<int> steps = [];
    public Layered mode;
    /// <summary>
    /// Counts wake-ups instead of flagging them, so a test can tell one from several; it is also
    /// the int field that the out-of-range case aims at.
    /// </summary>
    public int awakeCount;

    protected override void Awake() => awakeCount++;
}

/// <summary>
/// Throws from its constructor, so a test can check that a failed creation is reported with the
/// inner message, "no parts".
/// </summary>
public sealed class Exploding : Component
{
    public Exploding() => throw new InvalidOperationException("no parts");
}

/// <summary>
/// Templates give the value by name. Flat is the default, so reading Deep shows that the field was
/// really set.
/// </summary>
public enum Layered
{
    Flat,
    Deep,
}

[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Fields named as the template data names them, like the game's components.")]
public sealed class Marker : Component
{
    public SceneObject? partner;
    public System.Numerics.Vector3 offset;
    public bool awake;

    protected override void Awake() => awake = true;
}

internal static class PackageFixtures
{
    /// <summary>
    /// Hand lies under the inactive Arm, and the references between Spinner and Marker run in both
    /// directions, so a copy has to remap them and delay one wake-up.
    /// </summary>
    public const string Template = """
        {
          "name": "Root", "layer": "UI", "tag": "Player",
          "transform": { "position": [1, 2, 3], "scale": [2, 2, 2] },
          "components": [
            { "type": "Spinner", "fields": { "speed": 2.5, "label": "hi", "target": { "ref": "Arm/Hand" },
              "icon": { "asset": "icon" }, "steps": [1, 2, 3], "mode": "Deep" } }
          ],
          "children": [
            { "name": "Arm", "active": false, "children": [
              { "name": "Hand", "components": [ { "type": "Marker", "fields": { "partner": { "ref": "" }, "offset": [0, 1, 0] } } ] }
            ] }
          ]
        }
        """;

    public static void RegisterComponents()
    {
        ComponentRegistry.Register<Spinner>();
        ComponentRegistry.Register<Marker>();
        ComponentRegistry.Register<Exploding>();
    }

    /// <summary>The header of a PNG picture, which is all the texture reader looks at.</summary>
    public static byte[] Png(int width, int height)
    {
        // The 33 bytes are the 8-byte signature, a 4-byte length, the 4-byte chunk type, 13 bytes
        // of IHDR data and a 4-byte checksum. Only the length, type, width and height are filled
        // in, big-endian as PNG requires; the rest stays zero.
        var bytes = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(bytes, 0);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(8), 13);
        "IHDR"u8.CopyTo(bytes.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        return bytes;
    }

    public static byte[] Zip(params (string Entry, byte[] Data)[] entries)
    {
        using var buffer = new MemoryStream();
        // Disposing the archive writes its directory, so the buffer is read only after this block;
        // leaveOpen keeps the buffer from being closed with it.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (entry, data) in entries)
            {
                using var s = zip.CreateEntry(entry).Open();
                s.Write(data);
            }
        }

        return buffer.ToArray();
    }

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Only the template varies between callers; the icon and the notes stay valid, so a failure
    /// can be traced to the template text.
    /// </summary>
    public static byte[] DemoPackage(string template = Template) => Zip(
        ("package.json", Utf8("""
            {"name": "prefab/ui/panel/demo.bundle",
             "assets": [{"name": "Demo", "kind": "template", "file": "demo.json"},
                        {"name": "icon", "kind": "texture", "file": "icon.png"},
                        {"name": "notes", "kind": "text", "file": "notes.txt"}],
             "dependencies": ["shader/allshader.bundle"]}
            """)),
        ("demo.json", Utf8(template)),
        ("icon.png", Png(4, 2)),
        ("notes.txt", Utf8("hello")));

    public static ContentPackage Read(byte[] zip) => ContentPackage.Read("test.bundle", new MemoryStream(zip));
}
