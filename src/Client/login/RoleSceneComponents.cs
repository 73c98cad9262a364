using Tovrin.Engine;

/// <summary>The components the login scene's template may name: the role screens' backdrops and the preview holder.</summary>
public static class RoleSceneComponents
{
    public static void Register()
    {
        ComponentRegistry.Register<CreateBgObj>();
        ComponentRegistry.Register<SelectBgObj>();
        ComponentRegistry.Register<SelectRotateModel>();
    }
}
