/*
 * Outcome of a path query, numbered like the path codes in NavigationNative.
 */
namespace Tovrin.Engine;

public enum NavMeshPathStatus
{
    PathComplete = 0,
    PathPartial = 1,
    PathInvalid = 2,
}
