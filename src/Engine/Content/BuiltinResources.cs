namespace Tovrin.Engine;

/// <summary>
/// Resources built into the client, read by path ("i18n", "Camera/CameraStateInfoList") from the
/// <c>Resources/</c> folder beside the packaged content. A path names a file without its extension.
/// </summary>
public static class BuiltinResources
{
    private static readonly Owned<string?> s_root = EngineStatics.Own<string?>(null);

    /// <summary>The folder the resources are read from: "Resources" in the packaged content folder unless set.</summary>
    public static string Root
    {
        get => s_root.Value ?? Path.Combine(AppPaths.ContentFolder, "Resources");
        set => s_root.Value = value;
    }

    /// <summary>The file of a resource path, or null when there is none (or the path leaves the folder).</summary>
    public static string? Resolve(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(path)
            || path.Contains('\\'))
        {
            return null;
        }

        var full = Path.GetFullPath(Path.Combine(Root, path));
        var folder = Path.GetDirectoryName(full);
        if (folder == null || !Directory.Exists(folder))
        {
            return null;
        }

        var name = Path.GetFileName(full);
        foreach (var file in Directory.EnumerateFiles(folder, name + ".*").Order(StringComparer.Ordinal))
        {
            if (Path.GetFileNameWithoutExtension(file) == name)
            {
                return file;
            }
        }

        return null;
    }

    /// <summary>The text of a resource, or null when it is missing or unreadable.</summary>
    public static string? LoadText(string path)
    {
        var file = Resolve(path);
        if (file == null)
        {
            return null;
        }

        try
        {
            return File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"built-in resource {path} unreadable: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// A resource as an asset: a PNG as a <see cref="TextureAsset"/>, an OGG or WAV as an
    /// <see cref="AudioClipAsset"/>, a ".controller" as an <see cref="AnimatorController"/>, anything else as a
    /// <see cref="TextAsset"/>; null when missing or unreadable.
    /// </summary>
    public static ContentAsset? Load(string path)
    {
        var file = Resolve(path);
        if (file == null)
        {
            return null;
        }

        try
        {
            var info = new FileInfo(file);
            if (info.Length > ContentPackage.MaxFileBytes)
            {
                Log.Warning($"built-in resource {path} is too large");
                return null;
            }

            var bytes = File.ReadAllBytes(file);
            return Path.GetExtension(file).ToLowerInvariant() switch
            {
                ".png" => new TextureAsset(path, bytes),
                ".ogg" or ".wav" => new AudioClipAsset(path, file, bytes),
                ".controller" => AnimatorController.Parse(path, bytes),
                _ => new TextAsset(path, bytes),
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"built-in resource {path} unreadable: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// A template resource (an object tree in the content's template form) built as a template object outside the
    /// scene, to instantiate; null when it is missing, unreadable or out of shape. Built-in templates name no
    /// package assets.
    /// </summary>
    public static SceneObject? LoadTemplate(string path)
    {
        var file = Resolve(path);
        if (file == null)
        {
            return null;
        }

        try
        {
            if (new FileInfo(file).Length > ContentPackage.MaxFileBytes)
            {
                Log.Warning($"built-in template {path} is too large");
                return null;
            }

            var node = TemplateReader.Parse(path, File.ReadAllBytes(file));
            return TemplateBuilder.Build(path, node, static _ => null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException || ContentJson.IsValueFailure(e))
        {
            Log.Warning($"built-in template {path} unreadable: {e.Message}");
            return null;
        }
    }

    /// <summary>Reads a resource on a worker thread; the request completes on the main thread.</summary>
    public static BuiltinResourceRequest LoadAsync(string path)
    {
        var request = new BuiltinResourceRequest(path);
        ContentPackage.RunOnWorker(() =>
        {
            var asset = Load(path);
            return () => request.Deliver(asset);
        });
        return request;
    }
}
