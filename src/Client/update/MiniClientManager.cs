using Tovrin.Common;

/// <summary>The partial install. The desktop install is complete: nothing is missing and nothing downloads.</summary>
public class MiniClientManager : BaseSingle<MiniClientManager>
{
    public bool isMiniClient => false;

    public override void OnInit() => isInited = true;
}
