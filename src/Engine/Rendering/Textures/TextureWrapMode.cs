/*
 * Chooses a texture's wrapping; textures start as Repeat, temporary ones as Clamp.
 */
namespace Tovrin.Engine;

public enum TextureWrapMode
{
    Repeat,
    Clamp,
}
