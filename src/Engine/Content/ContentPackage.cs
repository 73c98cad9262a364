using System.IO.Compression;
using System.Text;
using System.Text.Json;

namespace Tovrin.Engine;

/// <summary>
/// An opened package (<c>*.bundle</c>): a zip archive with a <c>package.json</c> naming its assets. Opening
/// reads and checks the whole archive, so a package that opens has every asset it names. Assets are
/// decoded on first use and shared; templates come back as scene object trees outside the scene, to be
/// copied with <see cref="SceneObject.Instantiate(SceneObject, Transform?, bool)"/>. Main thread only, except
/// the reads the asynchronous requests hand to workers.
/// </summary>
public sealed class ContentPackage
{
    internal const long MaxFileBytes = 512L << 20;
    internal const long MaxUnpackedBytes = 1L << 30;
    internal const int MaxEntries = 8192;

    // Entries up to this claimed size are read straight into an array of that size.
    private const long ExactReadLimit = 1 << 20;

    // A monitor rather than a Lock: tests wait on it for the workers to post.
    private static readonly object s_workLock = new();

    [ProcessWide("guards the table of open packages, which workers fill as they open packages")]
    private static readonly Lock s_openLock = new();

    /// <summary>The open packages by name, for the assets one package's objects take from another.</summary>
    private static readonly Owned<Dictionary<string, ContentPackage>> s_open =
        EngineStatics.OwnNew(static () => new Dictionary<string, ContentPackage>(StringComparer.Ordinal));

    [ProcessWide("counts reads running on worker threads; a reset cannot call them back")]
    private static int s_workers;

    private readonly Dictionary<string, byte[]> m_files;
    private readonly Dictionary<string, PackageAssetInfo> m_byName;
    private readonly Dictionary<string, object> m_loaded = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_decoding = new(StringComparer.Ordinal);

    private ContentPackage(string source, PackageDescriptor descriptor, Dictionary<string, byte[]> files)
    {
        Source = source;
        Descriptor = descriptor;
        m_files = files;
        m_byName = descriptor.Assets.ToDictionary(a => a.Name, StringComparer.Ordinal);
        lock (s_openLock)
        {
            s_open.Value[descriptor.Name] = this;
        }

        SceneLoader.AddPackage(this);
    }

    /// <summary>The file it was read from.</summary>
    public string Source { get; }

    public string Name => Descriptor.Name;

    public PackageDescriptor Descriptor { get; }

    public IReadOnlyList<string> Dependencies => Descriptor.Dependencies;

    /// <summary>False once <see cref="Unload"/> has run: nothing more can be loaded from it.</summary>
    public bool IsLoaded { get; private set; } = true;

    /// <summary>Reads of packages and assets handed to workers that have not posted their result yet.</summary>
    public static int PendingReads
    {
        get
        {
            lock (s_workLock)
            {
                return s_workers;
            }
        }
    }

    /// <summary>Opens a package file now, on the calling thread; throws <see cref="InvalidDataException"/> when it is no valid package.</summary>
    public static ContentPackage Open(string file)
    {
        ArgumentException.ThrowIfNullOrEmpty(file);
        var info = new FileInfo(file);
        if (!info.Exists)
        {
            throw new FileNotFoundException($"package {file} does not exist", file);
        }

        if (info.Length > MaxFileBytes)
        {
            throw new InvalidDataException($"package {file} is larger than {MaxFileBytes >> 20} MB");
        }

        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        return Read(file, stream);
    }

    /// <summary>Reads a package from a stream (tools and tests); the stream is read to its end.</summary>
    public static ContentPackage Read(string source, Stream stream)
    {
        ZipArchive zip;
        try
        {
            zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: true);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"package {source} is not a zip archive: {e.Message}", e);
        }

        using (zip)
        {
            if (zip.Entries.Count > MaxEntries)
            {
                throw new InvalidDataException($"package {source} holds more than {MaxEntries} entries");
            }

            long budget = MaxUnpackedBytes;
            var descriptorEntry = zip.GetEntry(PackageDescriptor.FileName)
                ?? throw new InvalidDataException($"package {source} has no {PackageDescriptor.FileName}");
            var descriptor = PackageDescriptor.Parse(ReadEntry(source, descriptorEntry, PackageDescriptor.MaxDescriptorBytes, ref budget));
            var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (var asset in descriptor.Assets)
            {
                if (files.ContainsKey(asset.File))
                {
                    continue;
                }

                var entry = zip.GetEntry(asset.File)
                    ?? throw new InvalidDataException($"package {source}: the asset \"{asset.Name}\" names the file \"{PackageDescriptor.Printable(asset.File)}\", which the archive does not hold");
                files.Add(asset.File, ReadEntry(source, entry, budget, ref budget));
            }

            return new ContentPackage(source, descriptor, files);
        }
    }

    /// <summary>
    /// Opens a package file on a worker thread. The request completes on the main thread, at the completion
    /// step of a frame after the worker has posted its result; a file that is missing, unreadable or no valid
    /// package completes it without a package, the reason logged.
    /// </summary>
    public static PackageOpenRequest OpenAsync(string file)
    {
        var request = new PackageOpenRequest(file);
        RunOnWorker(() =>
        {
            ContentPackage? package = null;
            string? error = null;
            try
            {
                package = Open(file);
            }
            catch (Exception e)
            {
                // Whatever went wrong, the request must complete: a loader waits for it.
                error = e is IOException or InvalidDataException or UnauthorizedAccessException ? e.Message : e.ToString();
            }

            return () => request.Deliver(package, error);
        });
        return request;
    }

    /// <summary>
    /// Blocks until every read handed to a worker has posted its result, or the time-out passes; true when
    /// none is left. Lets tests count frames exactly without sleeping.
    /// </summary>
    public static bool WaitForPendingReads(TimeSpan timeout)
    {
        var deadline = SystemClock.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (s_workLock)
        {
            while (s_workers > 0)
            {
                var left = deadline - SystemClock.TickCount64;
                if (left <= 0 || !Monitor.Wait(s_workLock, TimeSpan.FromMilliseconds(left)))
                {
                    return s_workers == 0;
                }
            }

            return true;
        }
    }

    public IReadOnlyList<string> GetAllAssetNames() => [.. Descriptor.Assets.Select(a => a.Name)];

    public bool Contains(string name) => name != null && m_byName.ContainsKey(name);

    /// <summary>An asset by name, decoded on first use; throws <see cref="InvalidDataException"/> when it cannot be read.</summary>
    public object LoadAsset(string name)
    {
        if (m_loaded.TryGetValue(name ?? "", out var done))
        {
            return done;
        }

        var info = Info(name!);
        return Finish(info, Decode(info, m_files[info.File]));
    }

    /// <summary>Every asset that decodes, in package order; one that does not is logged and left out.</summary>
    public object[] LoadAllAssets()
    {
        var result = new List<object>(Descriptor.Assets.Count);
        foreach (var asset in Descriptor.Assets)
        {
            try
            {
                result.Add(LoadAsset(asset.Name));
            }
            catch (InvalidDataException e)
            {
                Log.Warning($"package {Name}: {e.Message}");
            }
        }

        return [.. result];
    }

    /// <summary>
    /// Decodes every asset on a worker thread and completes on the main thread with the assets that
    /// decoded (templates are built into objects there).
    /// </summary>
    public AssetLoadRequest LoadAllAssetsAsync()
    {
        var request = new AssetLoadRequest();
        if (!IsLoaded)
        {
            request.Deliver([]);
            return request;
        }

        // The bytes are taken here: an unload on the main thread must not pull them from under the worker.
        var todo = Descriptor.Assets.Where(a => !m_loaded.ContainsKey(a.Name)).Select(a => (Info: a, Bytes: m_files[a.File])).ToArray();
        RunOnWorker(() =>
        {
            var decoded = new (PackageAssetInfo Info, object? Value, string? Error)[todo.Length];
            for (int i = 0; i < todo.Length; i++)
            {
                try
                {
                    decoded[i] = (todo[i].Info, Decode(todo[i].Info, todo[i].Bytes), null);
                }
                catch (Exception e)
                {
                    decoded[i] = (todo[i].Info, null, e.Message);
                }
            }

            return () =>
            {
                foreach (var (info, value, error) in decoded)
                {
                    if (error != null || value == null)
                    {
                        Log.Warning($"package {Name}: {error}");
                        continue;
                    }

                    try
                    {
                        Finish(info, value);
                    }
                    catch (InvalidDataException e)
                    {
                        Log.Warning($"package {Name}: {e.Message}");
                    }
                }

                request.Deliver(IsLoaded ? [.. Descriptor.Assets.Where(a => m_loaded.ContainsKey(a.Name)).Select(a => m_loaded[a.Name])] : []);
            };
        });
        return request;
    }

    /// <summary>
    /// Frees the package. With <paramref name="unloadAllLoadedObjects"/> the assets it gave out are retired
    /// too (templates report destroyed, other assets unloaded); otherwise they stay usable.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!IsLoaded)
        {
            return;
        }

        IsLoaded = false;
        SceneLoader.RemovePackage(this);
        lock (s_openLock)
        {
            if (s_open.Value.TryGetValue(Name, out var held) && ReferenceEquals(held, this))
            {
                s_open.Value.Remove(Name);
            }
        }

        if (unloadAllLoadedObjects)
        {
            foreach (var asset in m_loaded.Values)
            {
                switch (asset)
                {
                    case SceneObject template:
                        TemplateBuilder.MarkDestroyed(template);
                        break;
                    case Mesh mesh:
                        mesh.IsUnloaded = true;
                        break;
                    case TextureAsset texture:
                        texture.IsUnloaded = true;
                        texture.MarkTextureUnloaded();
                        break;
                    case ContentAsset content:
                        content.IsUnloaded = true;
                        break;
                }
            }
        }

        m_loaded.Clear();
        m_files.Clear();
    }

    internal static void RunOnWorker(Func<Action> work)
    {
        lock (s_workLock)
        {
            s_workers++;
        }

        ThreadPool.UnsafeQueueUserWorkItem(
            static state =>
            {
                Action deliver;
                try
                {
                    deliver = state();
                }
                catch (Exception e)
                {
                    deliver = () => Log.Error("content read failed", e);
                }

                ContentIntegration.Post(deliver);
                lock (s_workLock)
                {
                    s_workers--;
                    Monitor.PulseAll(s_workLock);
                }
            },
            work,
            preferLocal: false);
    }

    private PackageAssetInfo Info(string name)
    {
        if (!IsLoaded)
        {
            throw new InvalidDataException($"package {Name} is unloaded; \"{name}\" cannot be read");
        }

        return name != null && m_byName.TryGetValue(name, out var info)
            ? info
            : throw new InvalidDataException($"package {Name} has no asset \"{name}\"");
    }

    /// <summary>Bytes to an asset, or to a parsed template; needs no engine state, so workers run it.</summary>
    private static object Decode(PackageAssetInfo info, byte[] bytes) => info.Kind switch
    {
        AssetKinds.Template => TemplateReader.Parse(info.Name, bytes),
        AssetKinds.Texture => new TextureAsset(info.Name, bytes),
        AssetKinds.Text or AssetKinds.Bytes => new TextAsset(info.Name, bytes),
        AssetKinds.Audio => new AudioClipAsset(info.Name, info.File, bytes),
        AssetKinds.Shader => new ShaderAsset(info.Name, Encoding.UTF8.GetString(bytes)),
        AssetKinds.Profile => ReadProfile(info.Name, bytes),
        AssetKinds.Manifest => ContentManifest.Parse(info.Name, bytes),
        AssetKinds.Mesh => MeshReader.Read(info.Name, bytes),
        AssetKinds.Material => MaterialReader.Parse(info.Name, bytes),
        AssetKinds.Scene => SceneAsset.Parse(info.Name, bytes),
        AssetKinds.Timeline => TimelineAsset.Parse(info.Name, bytes),
        AssetKinds.NavMesh => new TextAsset(info.Name, bytes),
        AssetKinds.Skeleton => GltfAnimationReader.ReadSkeleton(info.Name, bytes),
        AssetKinds.Clip => GltfAnimationReader.ReadClip(info.Name, bytes),
        AssetKinds.Controller => new ControllerSource(bytes),

        // The atlas's texture is another asset: it is looked up when the atlas is finished on the main thread.
        AssetKinds.Atlas => new PendingAtlas(info.Name, bytes),
        _ => throw new InvalidDataException($"asset \"{info.Name}\" has the unknown kind \"{info.Kind}\""),
    };

    private static PostProcessProfile ReadProfile(string name, byte[] bytes) =>
        ContentJson.Read($"profile \"{name}\"", bytes, 16, root =>
        {
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException($"profile \"{name}\" must be an object of numbers");
            }

            var values = new Dictionary<string, float>(StringComparer.Ordinal);
            foreach (var p in root.EnumerateObject())
            {
                values[p.Name] = p.Value.ValueKind == JsonValueKind.Number
                    ? ContentJson.Single(p.Value)
                    : throw new InvalidDataException($"profile \"{name}\": \"{p.Name}\" is not a number");
            }

            return new PostProcessProfile(name, values);
        });

    private static byte[] ReadEntry(string source, ZipArchiveEntry entry, long limit, ref long budget)
    {
        // The sizes in the archive are claims; count what actually comes out so a crafted entry cannot flood memory.
        long cap = Math.Min(limit, budget);
        if (entry.Length > cap)
        {
            throw new InvalidDataException($"package {source}: \"{PackageDescriptor.Printable(entry.FullName)}\" unpacks to more than the package may hold");
        }

        byte[]? data;
        try
        {
            using var input = entry.Open();
            data = entry.Length <= ExactReadLimit ? ReadExact(input, (int)entry.Length) : ReadGrowing(input, cap);
        }
        catch (Exception e) when (e is IOException or NotSupportedException or InvalidDataException)
        {
            throw new InvalidDataException($"package {source}: \"{PackageDescriptor.Printable(entry.FullName)}\" cannot be unpacked: {e.Message}", e);
        }

        if (data == null)
        {
            throw new InvalidDataException($"package {source}: \"{PackageDescriptor.Printable(entry.FullName)}\" does not unpack to the size the archive claims");
        }

        budget -= data.Length;
        return data;
    }

    /// <summary>An entry of the claimed size, or null when the data is shorter or longer than claimed.</summary>
    private static byte[]? ReadExact(Stream input, int length)
    {
        var data = new byte[length];
        int offset = 0;
        while (offset < length)
        {
            int read = input.Read(data, offset, length - offset);
            if (read == 0)
            {
                return null;
            }

            offset += read;
        }

        return input.ReadByte() < 0 ? data : null;
    }

    /// <summary>A large entry, grown as it really unpacks (the claimed size is not trusted with an allocation).</summary>
    private static byte[]? ReadGrowing(Stream input, long cap)
    {
        using var output = new MemoryStream(1 << 20);
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(1 << 16);
        try
        {
            int read;
            while ((read = input.Read(buffer)) > 0)
            {
                if (output.Length + read > cap)
                {
                    return null;
                }

                output.Write(buffer, 0, read);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }

        return output.ToArray();
    }

    private object Finish(PackageAssetInfo info, object decoded)
    {
        if (m_loaded.TryGetValue(info.Name, out var done))
        {
            return done;
        }

        if (!IsLoaded)
        {
            throw new InvalidDataException($"package {Name} is unloaded; \"{info.Name}\" cannot be read");
        }

        object asset = decoded;
        if (decoded is ControllerSource controller)
        {
            // States name clips of this package; they are read (or found read) on the main thread.
            asset = AnimatorController.Parse(info.Name, controller.Json,
                clip => m_byName.TryGetValue(clip, out var a) && a.Kind == AssetKinds.Clip ? LoadAsset(clip) as AnimationClip : null);
        }
        else if (decoded is MaterialSource material)
        {
            asset = MaterialReader.Build(material, ResolveAsset);
        }
        else if (decoded is PendingAtlas atlas)
        {
            if (!m_decoding.Add(info.Name))
            {
                throw new InvalidDataException($"atlas \"{info.Name}\" refers to itself");
            }

            try
            {
                asset = UI.SpriteAtlas.Parse(atlas.Name, atlas.Json, name => Contains(name) ? LoadAsset(name) as ITextureSource : null);
            }
            finally
            {
                m_decoding.Remove(info.Name);
            }
        }
        else if (decoded is TemplateNode node)
        {
            // A template naming itself (directly or through others) would never finish building.
            if (!m_decoding.Add(info.Name))
            {
                throw new InvalidDataException($"template \"{info.Name}\" refers to itself");
            }

            try
            {
                asset = TemplateBuilder.Build(info.Name, node, ResolveAsset);
            }
            finally
            {
                m_decoding.Remove(info.Name);
            }
        }

        m_loaded[info.Name] = asset;
        return asset;
    }

    /// <summary>The loaded package of that name (its bundle path), or none.</summary>
    public static ContentPackage? FindLoaded(string name)
    {
        lock (s_openLock)
        {
            return name is not null && s_open.Value.TryGetValue(name, out var package) && package.IsLoaded ? package : null;
        }
    }

    /// <summary>
    /// An asset a template or material names: this package's own, else the first loaded dependency (and theirs, depth
    /// first) that holds it, as a dependency's assets are meant to be shared by the packages that need it.
    /// </summary>
    private object? ResolveAsset(string name)
    {
        if (Contains(name))
        {
            return LoadAsset(name);
        }

        var seen = new HashSet<string>(StringComparer.Ordinal) { Name };
        var pending = new Stack<string>(Dependencies.Reverse());
        while (pending.Count > 0)
        {
            var dependency = pending.Pop();
            if (!seen.Add(dependency) || FindLoaded(dependency) is not { } package)
            {
                continue;
            }

            if (package.Contains(name))
            {
                return package.LoadAsset(name);
            }

            foreach (var next in package.Dependencies.Reverse())
            {
                pending.Push(next);
            }
        }

        throw new InvalidDataException($"package {Name} has no asset \"{name}\", nor has any of its loaded dependencies");
    }

    /// <summary>A controller's JSON, kept until the main thread can resolve the clips it names.</summary>
    private sealed record ControllerSource(byte[] Json);

    private sealed record PendingAtlas(string Name, byte[] Json);
}
