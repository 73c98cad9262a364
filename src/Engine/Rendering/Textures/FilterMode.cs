/*
 * Chooses how a texture is sampled; new textures start as Bilinear.
 */
namespace Tovrin.Engine;

public enum FilterMode
{
    Point,
    Bilinear,
}
