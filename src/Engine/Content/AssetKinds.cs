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

    /// <summary>A binary glTF whose skin (or node tree) becomes a <see cref="Engine.Skeleton"/>.</summary>
    public const string Skeleton = "skeleton";

    /// <summary>A binary glTF whose first animation becomes an <see cref="AnimationClip"/>.</summary>
    public const string Clip = "clip";

    /// <summary>An animator controller (JSON) whose states may name the package's clips: an <see cref="AnimatorController"/>.</summary>
    public const string Controller = "controller";
}
