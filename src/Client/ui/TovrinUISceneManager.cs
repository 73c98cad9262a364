using Tovrin.Common;

/// <summary>
/// The UI scenes that show models behind panels (registered manager). Until they exist there is nothing to hide
/// or destroy.
/// </summary>
public class TovrinUISceneManager : BaseSingle<TovrinUISceneManager>
{
    public void ClearObj()
    {
    }

    public override void OnInit() => isInited = true;
}
