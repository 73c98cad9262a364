/*
 * Names the shape WorldPrimitive reports; a sphere answers Capsule.
 */
namespace Tovrin.Engine;

internal enum PrimitiveKind
{
    None,
    Box,
    Capsule,
}
