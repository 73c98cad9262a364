using Tovrin.Common;

/// <summary>The wing models of characters (registered manager). Until the actor model is built it only reports that it is initialised.</summary>
public class WingInstanceManager : BaseSingle<WingInstanceManager>
{
    public override void OnInit() => isInited = true;
}
