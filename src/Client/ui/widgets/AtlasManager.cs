/// <summary>Atlas icons drawn through render textures. Until the widgets are built there is no loader to install.</summary>
public static class AtlasManager
{
    public static void Init()
    {
    }
}
