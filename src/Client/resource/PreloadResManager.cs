using Tovrin.Common;

/// <summary>Preloading by game phase. Preloads nothing until the resource pipeline is built.</summary>
public class PreloadResManager : Singleton<PreloadResManager>
{
    public void LoginPreloadRes()
    {
    }

    /// <summary>Preloads the role-creation models and effects (nothing to load yet).</summary>
    public void PreLoadCreatePlayerRes()
    {
    }

    public override void OnInit()
    {
    }

    public override void OnUpdate(float deltaTime)
    {
    }

    public override void OnReConnect()
    {
    }

    public override void Clear()
    {
    }
}
