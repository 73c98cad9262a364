using Tovrin.Common;

/// <summary>Plays fight reports over the next frames (registered manager). Until combat is built it only reports that it is initialised.</summary>
public class ZhanbaoManager : BaseSingle<ZhanbaoManager>
{
    public override void OnInit() => isInited = true;
}
