using Tovrin.Common;

/// <summary>Adapts the UI to the screen shape (registered manager). Until the UI framework is built it only reports that it is initialised.</summary>
public class ScreenAdapterManager : BaseSingle<ScreenAdapterManager>
{
    public override void OnInit() => isInited = true;
}
