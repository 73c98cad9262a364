using Tovrin.Common;

/// <summary>Scene customisation (registered manager). Until the world subsystem is built it only reports that it is initialised.</summary>
public class CustomManager : BaseSingle<CustomManager>
{
    public override void OnInit() => isInited = true;
}
