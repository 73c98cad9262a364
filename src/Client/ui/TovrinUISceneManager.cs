using Tovrin.Common;

/// <summary>The 3D scenes shown inside panels (registered manager). Until the UI framework is built it only reports that it is initialised.</summary>
public class TovrinUISceneManager : BaseSingle<TovrinUISceneManager>
{
    public override void OnInit() => isInited = true;
}
