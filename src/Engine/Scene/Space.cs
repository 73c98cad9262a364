/*
 * Chooses whether Transform.Translate and Rotate work along world axes or the transform's own.
 */
namespace Tovrin.Engine;

public enum Space
{
    World,
    Self,
}
