/// <summary>Unload policy and shared textures. Holds nothing to preload or unload until the resource pipeline is built.</summary>
public static class ResourceManager
{
    public static void PreLoadTexture()
    {
    }

    public static void Update()
    {
    }
}
