namespace Tovrin.Engine;

/// <summary>An unload in flight: it completes at the next completion step with the scene's objects gone.</summary>
public sealed class SceneUnloadOperation : AsyncOperation
{
    private readonly LoadedScene m_scene;

    internal SceneUnloadOperation(LoadedScene scene) => m_scene = scene;

    protected override bool Poll()
    {
        SceneLoader.Release(m_scene);
        return true;
    }
}
