namespace Tovrin.Engine;

/// <summary>The kind names of package assets.</summary>
public static class AssetKinds
{
    public const string Template = "template";
    public const string Texture = "texture";
    public const string Text = "text";
    public const string Bytes = "bytes";
    public const string Audio = "audio";
    public const string Shader = "shader";
    public const string Profile = "profile";
    public const string Manifest = "manifest";
}
