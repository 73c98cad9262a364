using Tovrin.Common;

/// <summary>Assembles actor models from parts (registered manager). Until the actor model is built it only reports that it is initialised.</summary>
public class ActorAssembleManager : BaseSingle<ActorAssembleManager>
{
    public override void OnInit() => isInited = true;
}
