/*
 * Selects whether an obstacle carves an upright cylinder or a turned box.
 */
namespace Tovrin.Engine;

public enum NavMeshObstacleShape
{
    Capsule = 0,
    Box = 1,
}
