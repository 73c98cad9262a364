using Tovrin.Common;

/// <summary>
/// The portal graph between scenes. Holds no graph until the world subsystem builds it; initialising only
/// marks it ready.
/// </summary>
public class PortalManager : BaseSingle<PortalManager>
{
    public override void OnInit() => isInited = true;
}
