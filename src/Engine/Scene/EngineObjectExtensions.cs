using System.Diagnostics.CodeAnalysis;

namespace Tovrin.Engine;

public static class EngineObjectExtensions
{
    /// <summary>True when the object exists and has not been destroyed. Safe on null.</summary>
    public static bool IsAlive([NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
