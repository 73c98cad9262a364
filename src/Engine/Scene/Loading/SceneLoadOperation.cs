namespace Tovrin.Engine;

/// <summary>
/// A scene load in flight. Progress runs from 0 while the package decodes and stays at 0.9 until activation is
/// allowed (and earlier loads have activated); it is 1 once the scene is in. A scene nobody holds, a package that
/// was unloaded or a scene whose assets do not decode ends the load without a scene, <see cref="Error"/> saying why.
/// </summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    private ContentPackage? m_package;
    private AssetLoadRequest? m_decode;
    private bool m_ready;
    private SceneAsset? m_asset;
    private SceneObject? m_template;
    private ReadOnlyMemory<byte> m_navigation;

    internal SceneLoadOperation(string name, LoadSceneMode mode)
    {
        SceneName = name;
        Mode = mode;
    }

    public string SceneName { get; }

    public LoadSceneMode Mode { get; }

    /// <summary>While false the load stops at 0.9 before it changes anything in the scene.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>The scene once activated; none when the load failed.</summary>
    public LoadedScene? Scene { get; private set; }

    public string? Error { get; private set; }

    protected override bool Poll()
    {
        if (!m_ready && !Prepare())
        {
            return Error is not null;
        }

        Progress = 0.9f;
        if (!AllowSceneActivation || !SceneLoader.IsFirstInLine(this))
        {
            return false;
        }

        SceneLoader.Dequeue(this);
        if (m_template is { IsDestroyed: true })
        {
            return Fail($"the objects of scene \"{SceneName}\" were unloaded before it could activate");
        }

        try
        {
            Scene = SceneLoader.Activate(SceneName, Mode, m_asset, m_template, m_navigation);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return Fail($"scene \"{SceneName}\" could not activate: {e.Message}");
        }

        return true;
    }

    /// <summary>One step towards a decoded scene; true once it is ready to activate.</summary>
    private bool Prepare()
    {
        if (Error is not null)
        {
            return false;
        }

        if (m_package is null)
        {
            if (SceneLoader.IsEmptyScene(SceneName))
            {
                m_ready = true;
                return true;
            }

            m_package = SceneLoader.FindPackage(SceneName);
            if (m_package is null)
            {
                Fail($"no loaded package holds the scene \"{SceneName}\"");
                return false;
            }

            // Meshes and templates decode on a worker; the objects are built here when it posts.
            m_decode = m_package.LoadAllAssetsAsync();
            Progress = 0.1f;
            return false;
        }

        if (m_decode is { IsDone: false })
        {
            Progress = 0.5f;
            return false;
        }

        try
        {
            m_asset = m_package.LoadAsset(SceneName) as SceneAsset
                ?? throw new InvalidDataException($"\"{SceneName}\" is no scene");
            m_template = m_package.LoadAsset(m_asset.Template) as SceneObject
                ?? throw new InvalidDataException($"scene \"{SceneName}\": \"{m_asset.Template}\" is no template");
            if (m_asset.NavMesh is { } nav)
            {
                m_navigation = m_package.LoadAsset(nav) is TextAsset data
                    ? data.Bytes
                    : throw new InvalidDataException($"scene \"{SceneName}\": \"{nav}\" is no navigation data");
            }
        }
        catch (InvalidDataException e)
        {
            Fail(e.Message);
            return false;
        }

        m_ready = true;
        return true;
    }

    private bool Fail(string reason)
    {
        Error = reason;
        SceneLoader.Dequeue(this);
        Log.Error("Scene load failed: " + reason);
        return true;
    }
}
