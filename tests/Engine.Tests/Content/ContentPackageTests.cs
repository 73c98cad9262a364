/*
 * Exercises ContentPackage from opening an archive to unloading it, along with the templates,
 * textures and texts it hands out. Tests build archives in memory with PackageFixtures, open them
 * with Read and then load assets, which gives two separate points of failure: a bad archive or
 * descriptor fails the open, while a bad asset fails only its own load. The asynchronous tests use
 * temporary folders and must step the headless host, because requests complete during frames.
 * Built-in resources, which are loaded by path from a folder, are covered at the end.
 */
using System.Numerics;
using Tovrin.Engine;
using static Tovrin.Tests.Content.PackageFixtures;

namespace Tovrin.Tests.Content;

[Collection(EngineWorld.Collection)]
public sealed class ContentPackageTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test case, and field initializers run
    /// before the constructor body, so the world exists by the time the components are registered.
    /// </summary>
    private readonly EngineWorld m_world = new();

    public ContentPackageTests() => RegisterComponents();

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void TemplateStaysOutOfTheSceneUntilInstantiatedAsALiveTree()
    {
        // Loading builds the template once and keeps it: a second load returns the same object,
        // yet the scene search does not find it and its components have not been awakened.
        // Instantiating makes the copy that joins the scene and wakes.
        var package = Read(DemoPackage());
        Assert.Equal(["Demo", "icon", "notes"], package.GetAllAssetNames());
        var template = Assert.IsType<SceneObject>(package.LoadAsset("Demo"));
        Assert.Same(template, package.LoadAsset("Demo"));
        Assert.Null(SceneObject.Find("Root"));
        Assert.Equal(0, template.GetComponent<Spinner>()!.awakeCount);

        var copy = SceneObject.Instantiate(template);
        Assert.Equal("Root(Clone)", copy.Name);
        Assert.Same(copy, SceneObject.Find("Root(Clone)"));
        Assert.Equal(Layers.NameToLayer("UI"), copy.Layer);
        Assert.Equal("Player", copy.Tag);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), copy.Transform.LocalScale);

        var spinner = copy.GetComponent<Spinner>()!;
        Assert.Equal(1, spinner.awakeCount);
        Assert.Equal(2.5f, spinner.speed);
        Assert.Equal("hi", spinner.label);
        Assert.Equal([1, 2, 3], spinner.steps);
        Assert.Equal(Layered.Deep, spinner.mode);
        // Assets are shared rather than copied, so the clone's icon is the very object the package
        // returns; its size of 4 by 2 comes from the header made by DemoPackage.
        Assert.Same(package.LoadAsset("icon"), spinner.icon);
        Assert.Equal((4, 2), (spinner.icon!.Width, spinner.icon.Height));

        // References inside the template point into the copy, not the template.
        var hand = copy.Transform.Find("Arm/Hand")!.Owner;
        Assert.Same(hand.GetComponent<Marker>(), spinner.target);
        Assert.Same(copy, spinner.target!.partner);
        Assert.Equal(new Vector3(0, 1, 0), spinner.target.offset);
        // Arm is inactive in the template, so the Marker on Hand below it stays asleep in the copy
        // until Arm is activated, while the Spinner on the active root has already been awakened
        // once.
        Assert.False(copy.Transform.Find("Arm")!.Owner.ActiveSelf);
        Assert.False(spinner.target.awake);
        copy.Transform.Find("Arm")!.Owner.SetActive(true);
        Assert.True(spinner.target.awake);
    }

    /// <summary>
    /// The first value is a fragment the error message must contain, and the second is the archive.
    /// For the entry with a false size, the fragment is the quoted entry name.
    /// </summary>
    public static TheoryData<string, byte[]> HostilePackages => new()
    {
        { "is not a zip archive", Utf8("plain text, not an archive") },
        { "has no package.json", Zip(("demo.json", Utf8("{}"))) },
        { "which the archive does not hold", Zip(("package.json", Utf8("""{"name":"p","assets":[{"name":"a","kind":"text","file":"gone.txt"}]}"""))) },
        { "is not JSON", Zip(("package.json", Utf8("{name"))) },
        { "unknown kind", Zip(("package.json", Utf8("""{"name":"p","assets":[{"name":"a","kind":"exe","file":"a"}]}""")), ("a", [1])) },
        { "is used twice", Zip(("package.json", Utf8("""{"name":"p","assets":[{"name":"a","kind":"text","file":"a"},{"name":"a","kind":"text","file":"a"}]}""")), ("a", [1])) },
        { "has no \"name\"", Zip(("package.json", Utf8("""{"assets":[]}"""))) },
        { "\"a.txt\"", LyingSize() },
    };

    /// <summary>A stored entry whose archive headers claim 10 bytes while it holds 100.</summary>
    private static byte[] LyingSize()
    {
        using var buffer = new MemoryStream();
        using (var zip = new System.IO.Compression.ZipArchive(buffer, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            // In create mode an archive allows one open entry at a time, so this stream has to
            // close before the next entry is created.
            using (var d = zip.CreateEntry("package.json").Open())
            {
                d.Write(Utf8("""{"name":"p","assets":[{"name":"a","kind":"text","file":"a.txt"}]}"""));
            }

            // Storing without compression keeps the recorded size and the stored data both at 100
            // bytes, the value the loop below searches for.
            using var a = zip.CreateEntry("a.txt", System.IO.Compression.CompressionLevel.NoCompression).Open();
            a.Write(new byte[100]);
        }

        // The central directory is written when the archive is disposed, so the bytes can be taken
        // only after that block.
        var bytes = buffer.ToArray();
        // The uncompressed size appears twice in a zip file, 22 bytes into the local header and 24
        // bytes into the central directory record, and both copies are changed so that they agree.
        // Stopping 30 bytes before the end keeps the four-byte access inside the array, since the
        // furthest one ends at i + 28. The check for 100 leaves the sizes of package.json alone.
        for (int i = 0; i + 30 < bytes.Length; i++)
        {
            uint sig = BitConverter.ToUInt32(bytes, i);
            int at = sig == 0x04034b50 ? i + 22 : sig == 0x02014b50 ? i + 24 : -1;
            if (at > 0 && BitConverter.ToUInt32(bytes, at) == 100)
            {
                BitConverter.GetBytes(10u).CopyTo(bytes, at);
            }
        }

        return bytes;
    }

    [Theory]
    [MemberData(nameof(HostilePackages))]
    public void HostilePackagesFailToOpenWithTheReason(string reason, byte[] file)
    {
        var e = Assert.Throws<InvalidDataException>(() => Read(file));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ADotSlashReferenceStartsAtTheComponentsOwnObject()
    {
        // Two objects are called Hand, one under Arm and one beside it. Only a lookup that starts
        // at Arm, the owner of the Marker, finds the first, so resolving from the root would fail
        // the assertion.
        var package = Read(DemoPackage("""
            {"name": "Root", "children": [
              {"name": "Arm", "components": [{"type": "Marker", "fields": {"partner": {"ref": "./Hand"}}}], "children": [{"name": "Hand"}]},
              {"name": "Hand"}
            ]}
            """));
        var copy = SceneObject.Instantiate(Assert.IsType<SceneObject>(package.LoadAsset("Demo")));

        var arm = copy.Transform.Find("Arm")!;
        Assert.Same(arm.Find("Hand")!.Owner, arm.Owner.GetComponent<Marker>()!.partner);
    }

    /// <summary>
    /// Values as written: escapes in text, whole and fractional numbers, enums by name, lists; a member written twice
    /// counts as last written, and members the reader does not know (objects and arrays too) are passed over.
    /// </summary>
    [Fact]
    public void TemplateMembersReadAsWrittenAndTheLastOfARepeatedNameCounts()
    {
        // The fields come before the type here, so the reader cannot depend on knowing the
        // component type when it meets them.
        var package = Read(DemoPackage("""
            {"name": "First", "extra": {"deep": [1, {"x": [2]}]}, "name": "Root", "transform": {"position": [9, 9, 9]},
             "transform": {"scale": [2, 2, 2]}, "active": false, "children": [{"name": "Gone"}], "children": [{"name": "Kept", "tag": "T"}],
             "components": [{"fields": {"speed": 1, "speed": 2.5, "label": "a\"b\u00e9", "steps": [1, 2], "mode": "Deep"}, "type": "Spinner", "enabled": false}]}
            """));
        var root = Assert.IsType<SceneObject>(package.LoadAsset("Demo"));

        Assert.Equal("Root", root.Name);
        Assert.False(root.ActiveSelf);
        // A repeated object replaces the earlier one whole instead of merging with it: the second
        // transform has only a scale, so the position 9, 9, 9 is gone and the default zero
        // remains. The children list behaves the same way, which is why only Kept is left.
        Assert.Equal(Vector3.Zero, root.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), root.Transform.LocalScale);
        Assert.Equal(["Kept"], root.Transform.m_children.Select(c => c.Owner.Name));
        Assert.Equal("T", root.Transform.m_children[0].Owner.Tag);
        var spinner = root.GetComponent<Spinner>()!;
        Assert.False(spinner.Enabled);
        Assert.Equal(2.5f, spinner.speed);
        Assert.Equal("a\"bé", spinner.label);
        Assert.Equal([1, 2], spinner.steps);
        Assert.Equal(Layered.Deep, spinner.mode);
    }

    /// <summary>
    /// Some rows sit just past a limit: 3000000000 does not fit an int, whose maximum is
    /// 2147483647, and 1e39 exceeds the float maximum of about 3.4e38. The "./A" row fails because
    /// the search starts at A itself, which has no child of that name.
    /// </summary>
    [Theory]
    [InlineData("""{"name":"R","components":[{"type":"Unknown"}]}""", "is not registered")]
    [InlineData("""{"name":"R","components":[{"type":"Spinner","fields":{"nope":1}}]}""", "has no field \"nope\"")]
    [InlineData("""{"name":"R","components":[{"type":"Spinner","fields":{"target":{"ref":"Missing"}}}]}""", "no object \"Missing\"")]
    [InlineData("""{"name":"R","children":[{"name":"A","components":[{"type":"Spinner","fields":{"target":{"ref":"./A"}}}]}]}""", "no object \"./A\"")]
    [InlineData("""{"name":"R","components":[{"type":"Spinner","fields":{"speed":"fast"}}]}""", "Spinner.speed")]
    [InlineData("""{"name":"R","components":[{"type":"Spinner","fields":{"icon":{"asset":"notes"}}}]}""", "not a TextureAsset")]
    [InlineData("""{"name":"R","layer":"NoSuchLayer"}""", "unknown layer")]
    [InlineData("""{"components":[]}""", "has no \"name\"")]
    [InlineData("""{"name":"R","components":[3]}""", "must be an object")]
    [InlineData("""{"name":"R","components":[{"type":"Exploding"}]}""", "cannot be created: no parts")]
    [InlineData("""{"name":"R","transform":5}""", "must be an object")]
    [InlineData("""{"name":"R","transform":{"position":[1,2]}}""", "\"position\" must be 3 numbers")]
    [InlineData("""{"name":"R","children":{}}""", "\"children\" must be an array")]
    [InlineData("""{"name":"R","children":[7]}""", "every object must be a JSON object")]
    [InlineData("""{"name":"R","components":[{"type":"Spinner","fields":{"awakeCount":3000000000}}]}""", "Spinner.awakeCount")]
    [InlineData("""{"name":"R","components":[{"type":"Spinner","fields":{"speed":1e39}}]}""", "out of range")]
    [InlineData("""{"name":"R","components":[{"type":"Spinner","fields":{"label":5}}]}""", "Spinner.label")]
    [InlineData("""{"name":"R","components":[{"type":"Spinner","fields":{"target":{"ref":4}}}]}""", "Spinner.target")]
    public void BadTemplatesFailOnlyThemselves(string template, string reason)
    {
        // Opening succeeds even though the template is bad, because its content is examined only
        // when the asset is loaded.
        var package = Read(DemoPackage(template));
        var e = Assert.Throws<InvalidDataException>(() => package.LoadAsset("Demo"));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);

        var log = new CaptureLogSink();
        Log.AddSink(log);
        try
        {
            // Loading everything does not throw: the bad template is left out, its reason goes to
            // the log, and the two others, icon and notes, still arrive.
            var assets = package.LoadAllAssets();
            Assert.Equal(2, assets.Length);
            Assert.Contains(log.Entries, entry => entry.Message.Contains(reason, StringComparison.Ordinal));
        }
        finally
        {
            // Removal belongs in the finally block so that a failed assertion does not leave the
            // sink registered for later tests.
            Log.RemoveSink(log);
        }
    }

    // Text that is not UTF-8, escapes that make no text, numbers out of range: whatever the JSON holds, the
    // asset fails alone with the reader's error.
    public static TheoryData<string, string, byte[]> MalformedJsonAssets => new()
    {
        { "template", "invalid UTF-8 in a value", Bytes("{\"name\":\"R\",\"layer\":\"U", 0x89, "\"}") },
        { "template", "invalid UTF-8 in an ignored name", Bytes("{\"name\":\"R\",\"ch", 0xC0, 0xAF, "ldren\":[]}") },
        { "template", "an escape that makes no text", Utf8("""{"name":"\ud800"}""") },
        { "template", "a layer escape that makes no text", Utf8("""{"name":"R","layer":"\udc00"}""") },
        { "template", "a position out of range", Utf8("""{"name":"R","transform":{"position":[1e999,0,0]}}""") },
        { "template", "a field out of range", Utf8("""{"name":"R","components":[{"type":"Spinner","fields":{"speed":1e999}}]}""") },
        { "manifest", "invalid UTF-8 in a name", Bytes("{\"packages\":[{\"name\":\"a", 0xFF, "\"}]}") },
        { "manifest", "a dependency escape that makes no text", Utf8("""{"packages":[{"name":"a","dependencies":["\udfff"]}]}""") },
        { "profile", "invalid UTF-8 in a name", Bytes("{\"b", 0x8C, "oom\":0.5}") },
        { "profile", "a value out of range", Utf8("""{"bloom":-1e999}""") },
        { "profile", "a name escape that makes no text", Utf8("""{"\ud800":1}""") },
    };

    [Theory]
    [MemberData(nameof(MalformedJsonAssets))]
    public void MalformedJsonFailsItsAssetAsInvalidData(string kind, string what, byte[] json)
    {
        // The description only labels the case in test results; discarding it marks the parameter
        // as deliberately unused.
        _ = what;
        // The kind chooses which JSON reader meets the bytes, and the healthy text asset next to
        // it shows that the damage stays within one asset.
        var package = Read(Zip(
            ("package.json", Utf8($$"""{"name":"p","assets":[{"name":"bad","kind":"{{kind}}","file":"bad.json"},{"name":"notes","kind":"text","file":"notes.txt"}]}""")),
            ("bad.json", json),
            ("notes.txt", Utf8("hello"))));

        // The single load must report the failure as InvalidDataException, whatever error the JSON
        // reader raised inside; the bulk load then returns just the text.
        Assert.Throws<InvalidDataException>(() => package.LoadAsset("bad"));
        Assert.IsType<TextAsset>(Assert.Single(package.LoadAllAssets()));
    }

    [Theory]
    [InlineData("invalid UTF-8 in a name", "{\"name\":\"p", 0xE9)]
    [InlineData("an escape that makes no text", "{\"name\":\"\\ud800", -1)]
    public void AMalformedDescriptorFailsTheOpen(string what, string start, int badByte)
    {
        _ = what;
        // A badByte of -1 means that the start text already carries the fault, so no extra byte is
        // inserted; otherwise the byte lands inside the name, before its closing quote.
        var descriptor = badByte < 0 ? Bytes(start, "\",\"assets\":[]}") : Bytes(start, badByte, "\",\"assets\":[]}");
        Assert.Throws<InvalidDataException>(() => Read(Zip(("package.json", descriptor))));
    }

    /// <summary>
    /// Joins text, encoded as UTF-8, with raw byte values, which lets a test place bytes that no
    /// string could encode to. For example, "a", 0xFF, "b" becomes 61 FF 62. Numbers arrive as
    /// boxed ints and must be unboxed as int before narrowing, since a direct cast to byte would
    /// throw.
    /// </summary>
    private static byte[] Bytes(string before, params object[] rest) =>
        [.. Utf8(before), .. rest.SelectMany(static part => part is string text ? Utf8(text) : [(byte)(int)part])];

    [Fact]
    public void DeepTemplatesAreRefusedRatherThanOverflowingTheStack()
    {
        // Fifty objects, each the only child of the one before, surround a leaf, giving 51 levels
        // of well-formed JSON; the nesting alone is what gets refused.
        var deep = string.Concat(Enumerable.Repeat("""{"name":"n","children":[""", 50)) + """{"name":"leaf"}"""
            + string.Concat(Enumerable.Repeat("]}", 50));
        var package = Read(DemoPackage(deep));
        var e = Assert.Throws<InvalidDataException>(() => package.LoadAsset("Demo"));
        Assert.Contains("nested deeper", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AsyncOpenReadsOnAWorkerAndCompletesOnTheMainThread()
    {
        var folder = Directory.CreateTempSubdirectory("tovrin-pkg-");
        try
        {
            var file = Path.Combine(folder.FullName, "demo.bundle");
            File.WriteAllBytes(file, DemoPackage());
            // The three requests cover a good archive, a missing file and a file that is no
            // archive. The last two finish with a null Package and an Error text instead of
            // throwing at the caller.
            var good = ContentPackage.OpenAsync(file);
            var missing = ContentPackage.OpenAsync(Path.Combine(folder.FullName, "absent.bundle"));
            var junk = Path.Combine(folder.FullName, "junk.bundle");
            File.WriteAllText(junk, "junk");
            var bad = ContentPackage.OpenAsync(junk);
            // No frame has been stepped yet, so the request cannot be done, however quickly the
            // worker read the file.
            Assert.False(good.IsDone);

            Assert.True(StepUntil(() => good.IsDone && missing.IsDone && bad.IsDone));
            // The name comes from the descriptor inside the archive, not from demo.bundle on disk.
            Assert.Equal("prefab/ui/panel/demo.bundle", good.Package!.Name);
            Assert.Equal(["shader/allshader.bundle"], good.Package.Dependencies);
            Assert.Null(missing.Package);
            Assert.Contains("does not exist", missing.Error, StringComparison.Ordinal);
            Assert.Null(bad.Package);
            Assert.Contains("not a zip", bad.Error, StringComparison.Ordinal);

            var load = good.Package.LoadAllAssetsAsync();
            Assert.True(StepUntil(() => load.IsDone));
            // Results keep the order of the descriptor: Asset is the first one, the template, and
            // index 2 is the text.
            Assert.Equal(3, load.AllAssets.Length);
            Assert.IsType<SceneObject>(load.Asset);
            Assert.Equal("hello", Assert.IsType<TextAsset>(load.AllAssets[2]).Text);
        }
        finally
        {
            folder.Delete(true);
        }
    }

    /// <summary>
    /// Six reads are queued, so for Normal and High the expected 6 means that all of them are taken
    /// in at once; these rows do not tell the two priorities apart.
    /// </summary>
    [Theory]
    [InlineData(LoadingPriority.Low, 2)]
    [InlineData(LoadingPriority.BelowNormal, 4)]
    [InlineData(LoadingPriority.Normal, 6)]
    [InlineData(LoadingPriority.High, 6)]
    public void The_loading_priority_is_how_many_finished_reads_a_frame_takes_in(LoadingPriority priority, int firstFrame)
    {
        var folder = Directory.CreateTempSubdirectory("tovrin-pkg-");
        try
        {
            Application.BackgroundLoadingPriority = priority;
            var reads = Enumerable.Range(0, 6).Select(i => ContentPackage.OpenAsync(Path.Combine(folder.FullName, $"absent{i}.bundle"))).ToArray();
            // Waiting until the workers have finished leaves the priority as the only thing that
            // decides the count, not the speed of the disk.
            Assert.True(ContentPackage.WaitForPendingReads(TimeSpan.FromSeconds(30)));

            // A frame's end takes the reads in; the next frame's completion step finishes them.
            HeadlessHost.Step();
            HeadlessHost.Step();
            // With Low, two reads are done here; the pair taken in at the end of the second step
            // needs a further frame to finish.
            Assert.Equal(firstFrame, reads.Count(r => r.IsDone));
            Assert.True(StepUntil(() => reads.All(r => r.IsDone)));
            Assert.All(reads, r => Assert.Contains("does not exist", r.Error, StringComparison.Ordinal));
        }
        finally
        {
            folder.Delete(true);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void UnloadRetiresGivenOutAssetsOnlyWhenAsked(bool all)
    {
        // Both assets are loaded before the unload because the flag decides the fate of what was
        // already handed out. Either way the package itself is closed and refuses further loads.
        var package = Read(DemoPackage());
        var template = (SceneObject)package.LoadAsset("Demo");
        var icon = (TextureAsset)package.LoadAsset("icon");
        package.Unload(all);

        Assert.False(package.IsLoaded);
        Assert.Equal(all, template.IsDestroyed);
        Assert.Equal(all, icon.IsUnloaded);
        Assert.Throws<InvalidDataException>(() => package.LoadAsset("notes"));
        if (!all)
        {
            // A template that outlives its package can still be copied into the scene.
            Assert.True(SceneObject.Instantiate(template).IsAlive());
        }
    }

    [Fact]
    public void BuiltinResourcesLoadByPathAsAssets()
    {
        var folder = Directory.CreateTempSubdirectory("tovrin-res-");
        try
        {
            Directory.CreateDirectory(Path.Combine(folder.FullName, "Camera"));
            File.WriteAllText(Path.Combine(folder.FullName, "Camera", "List.xml"), "<a/>");
            File.WriteAllBytes(Path.Combine(folder.FullName, "logo.png"), Png(8, 8));
            // Lookups are relative to this folder and leave out the file extension, so
            // "Camera/List" finds Camera/List.xml and "logo" finds logo.png. The extension still
            // matters for the result, which is a text or a texture.
            BuiltinResources.Root = folder.FullName;

            Assert.Equal("<a/>", Assert.IsType<TextAsset>(BuiltinResources.Load("Camera/List")).Text);
            Assert.Equal(8, Assert.IsType<TextureAsset>(BuiltinResources.Load("logo")).Width);
            // A path that climbs out of the root gives null instead of an exception.
            Assert.Null(BuiltinResources.Load("../escape"));
            var request = BuiltinResources.LoadAsync("Camera/List");
            Assert.True(StepUntil(() => request.IsDone));
            Assert.IsType<TextAsset>(request.Asset);
        }
        finally
        {
            folder.Delete(true);
        }
    }
}
