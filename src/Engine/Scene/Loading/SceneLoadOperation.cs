namespace Tovrin.Engine;

/// <summary>
/// A scene load in flight. Progress runs from 0 while the package decodes and stays at 0.9 until activation is
/// allowed (and earlier loads have activated); it is 1 once the scene is in. A scene nobody holds, a package that
/// was unloaded or a scene whose assets do not decode ends the load without a scene, <see cref="Error"/> saying why.
/// The scene's navigation data is prepared (<see cref="ISceneNavigation.Prepare"/>) on a worker beside the decode:
/// the scene's description, a small file, is read first for the name of that data.
/// </summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    private ContentPackage? m_package;
    private AssetLoadRequest? m_decode;
    private bool m_decoded;
    private bool m_ready;
    private SceneAsset? m_asset;
    private SceneObject? m_template;
    private ReadOnlyMemory<byte> m_navigation;
    private NavigationAhead? m_ahead;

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
            Scene = SceneLoader.Activate(SceneName, Mode, m_asset, m_template, m_navigation, m_ahead);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return Fail($"scene \"{SceneName}\" could not activate: {e.Message}");
        }
        finally
        {
            // Whatever the activation did not take (another navigation set meanwhile, a failure before it).
            m_ahead?.Discard();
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

            PrepareNavigationAhead(m_package);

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

        if (!m_decoded)
        {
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

            m_decoded = true;
            if (m_ahead is null && !m_navigation.IsEmpty)
            {
                // The description did not read before the decode; the data is prepared now.
                StartNavigation(m_navigation);
            }
        }

        if (m_ahead is { IsDone: false })
        {
            // The navigation data is still being prepared on its worker.
            return false;
        }

        m_ready = true;
        return true;
    }

    /// <summary>
    /// Reads the scene's description for the name of its navigation data and starts preparing that data on a worker,
    /// beside the decode. Whatever does not read here is left to the decode's own reading, which tells the fault.
    /// </summary>
    private void PrepareNavigationAhead(ContentPackage package)
    {
        if (SceneLoader.Navigation is null)
        {
            return;
        }

        try
        {
            if (package.LoadAsset(SceneName) is SceneAsset { NavMesh: { } nav } && package.LoadAsset(nav) is TextAsset data && !data.Bytes.IsEmpty)
            {
                StartNavigation(data.Bytes);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Read again after the decode, where a fault ends the load with its reason.
        }
    }

    private void StartNavigation(ReadOnlyMemory<byte> data)
    {
        if (SceneLoader.Navigation is not { } navigation)
        {
            return;
        }

        var ahead = new NavigationAhead(navigation);
        m_ahead = ahead;
        var name = SceneName;
        ContentPackage.RunOnWorker(() =>
        {
            object? prepared = null;
            Exception? error = null;
            try
            {
                prepared = navigation.Prepare(name, data);
            }
            catch (Exception e)
            {
                error = e;
            }

            return () => ahead.Deliver(prepared, error);
        });
    }

    private bool Fail(string reason)
    {
        Error = reason;
        m_ahead?.Discard();
        SceneLoader.Dequeue(this);
        Log.Error("Scene load failed: " + reason);
        return true;
    }
}

/// <summary>
/// What a scene's navigation made of its data on a worker, ahead of the activation: delivered on the main thread, then
/// taken by the activation or discarded (also when it arrives after the load ended without it).
/// </summary>
internal sealed class NavigationAhead(ISceneNavigation navigation)
{
    private object? m_prepared;
    private bool m_closed;

    public ISceneNavigation Navigation { get; } = navigation;

    /// <summary>True once the worker's result is here.</summary>
    public bool IsDone { get; private set; }

    /// <summary>What the worker threw; told as a refusal of the data.</summary>
    public Exception? Error { get; private set; }

    public void Deliver(object? prepared, Exception? error)
    {
        IsDone = true;
        Error = error;
        m_prepared = prepared;
        if (m_closed)
        {
            Discard();
        }
    }

    /// <summary>The result, now the caller's; nothing once taken or discarded.</summary>
    public object? Take()
    {
        m_closed = true;
        var prepared = m_prepared;
        m_prepared = null;
        return prepared;
    }

    /// <summary>Lets go of a result nobody took; one that arrives later goes the same way.</summary>
    public void Discard()
    {
        m_closed = true;
        if (m_prepared is not { } prepared)
        {
            return;
        }

        m_prepared = null;
        try
        {
            Navigation.Discard(prepared);
        }
        catch (Exception e)
        {
            Log.Error("Releasing prepared navigation data failed", e);
        }
    }
}
