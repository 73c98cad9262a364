using Tovrin.Common;

/// <summary>Sharing to other apps (registered manager). The desktop has nothing to share to: it only reports that it is initialised.</summary>
public class ShareManager : BaseSingle<ShareManager>
{
    public override void OnInit() => isInited = true;
}
