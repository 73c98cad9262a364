/*
 * Setup writes a manifest and a JSON template into one in-memory zip, and the benchmarks share
 * those bytes, so no disk access is timed. The baseline only decompresses the entries and counts
 * their bytes, while the two package benchmarks open the same bytes afresh on each call.
 * InstantiateTemplate instead copies the template that the setup decoded once.
 */
using System.Diagnostics.CodeAnalysis;
using System.IO.Compression;
using System.Text;
using BenchmarkDotNet.Attributes;
using Tovrin.Engine;

namespace Tovrin.Benchmarks;

/// <summary>
/// Package reading against the zip reading it is built on: opening (archive plus checks), decoding a template
/// of 40 objects, and copying it into the scene.
/// </summary>
[MemoryDiagnoser]
public class ContentBenchmarks
{
    private byte[] m_package = [];
    private SceneObject? m_template;

    [GlobalSetup]
    public void Setup()
    {
        // Registered before the template that names this component type is decoded below.
        ComponentRegistry.Register<BenchMarker>();
        var children = string.Join(",", Enumerable.Range(0, 39).Select(i =>
            $$$"""{"name":"c{{{i}}}","transform":{"position":[{{{i}}},0,0]},"components":[{"type":"BenchMarker","fields":{"weight":{{{i}}},"label":"n{{{i}}}"}}]}"""));
        var template = $$$"""{"name":"Root","components":[{"type":"BenchMarker","fields":{"weight":1}}],"children":[{{{children}}}]}""";
        using var buffer = new MemoryStream();
        // Disposing the archive writes the zip's central directory, so the bytes are taken only
        // after this block.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            Write(zip, "package.json", """{"name":"bench.bundle","assets":[{"name":"Root","kind":"template","file":"root.json"}]}""");
            Write(zip, "root.json", template);
        }

        m_package = buffer.ToArray();
        m_template = (SceneObject)ContentPackage.Read("bench", new MemoryStream(m_package)).LoadAsset("Root");
    }

    [Benchmark(Baseline = true)]
    public int RawZipRead()
    {
        using var zip = new ZipArchive(new MemoryStream(m_package), ZipArchiveMode.Read);
        int total = 0;
        foreach (var entry in zip.Entries)
        {
            using var s = entry.Open();
            total += (int)s.CopyToCount();
        }

        return total;
    }

    [Benchmark]
    public ContentPackage OpenPackage() => ContentPackage.Read("bench", new MemoryStream(m_package));

    [Benchmark]
    public object OpenAndDecodeTemplate() => ContentPackage.Read("bench", new MemoryStream(m_package)).LoadAsset("Root");

    [Benchmark]
    public int InstantiateTemplate()
    {
        var copy = SceneObject.Instantiate(m_template!);
        int count = copy.Transform.ChildCount;
        // Destroyed within the operation so copies don't pile up from one call to the next; the
        // count, 39 here, is read first.
        SceneObject.DestroyImmediate(copy);
        return count;
    }

    private static void Write(ZipArchive zip, string name, string text)
    {
        // An archive in create mode allows one open entry at a time, so this stream must close
        // before the next call.
        using var s = zip.CreateEntry(name).Open();
        s.Write(Encoding.UTF8.GetBytes(text));
    }

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Fields named as the template data names them, like the game's components.")]
    public sealed class BenchMarker : Component
    {
        public int weight;
        public string label = "";
    }
}

internal static class StreamCounting
{
    public static long CopyToCount(this Stream stream)
    {
        var buffer = new byte[8192];
        long total = 0;
        int read;
        // A read may return fewer bytes than the buffer holds; only zero marks the end.
        while ((read = stream.Read(buffer)) > 0)
        {
            total += read;
        }

        return total;
    }
}
