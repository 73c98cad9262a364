using Tovrin.Common;

/// <summary>The role-creation models (registered manager). Until role creation is built it only reports that it is initialised.</summary>
public class CreateRoleManager : BaseSingle<CreateRoleManager>
{
    public override void OnInit() => isInited = true;
}
