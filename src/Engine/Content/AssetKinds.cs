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

    /// <summary>A binary glTF whose first mesh becomes a <see cref="Engine.Mesh"/>.</summary>
    public const string Mesh = "mesh";

    /// <summary>A material description (JSON) that becomes a <see cref="Engine.Material"/>.</summary>
    public const string Material = "material";

    /// <summary>A scene description (JSON): its template, environment, markers and navigation data (<see cref="SceneAsset"/>).</summary>
    public const string Scene = "scene";

    /// <summary>Baked navigation data, kept as bytes for the navigation runtime.</summary>
    public const string NavMesh = "navmesh";

    /// <summary>A binary glTF whose skin (or node tree) becomes a <see cref="Engine.Skeleton"/>.</summary>
    public const string Skeleton = "skeleton";

    /// <summary>A binary glTF whose first animation becomes an <see cref="AnimationClip"/>.</summary>
    public const string Clip = "clip";

    /// <summary>An animator controller (JSON) whose states may name the package's clips: an <see cref="AnimatorController"/>.</summary>
    public const string Controller = "controller";

    /// <summary>Sprites cut from a texture of the same package (JSON, see <see cref="UI.SpriteAtlas"/>).</summary>
    public const string Atlas = "atlas";

    /// <summary>A timeline (JSON, see <see cref="TimelineAsset"/>): tracks a director plays.</summary>
    public const string Timeline = "timeline";
}
