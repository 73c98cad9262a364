namespace Tovrin.Engine;

/// <summary>
/// A picture a render backend can draw with: a packaged PNG, pixels made in memory, a glyph atlas. The backend
/// uploads it once and again whenever <see cref="ContentVersion"/> changes.
/// </summary>
public interface ITextureSource
{
    int Width { get; }

    int Height { get; }

    /// <summary>Changes whenever the pixels change.</summary>
    int ContentVersion { get; }
}
