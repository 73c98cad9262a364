namespace Tovrin.Engine;

/// <summary>
/// Tells the navigation bake how to treat this object and everything below it: leave it out, or give its ground
/// another area than its layer would. Nothing at run time reads it.
/// </summary>
public sealed class NavMeshModifier : Component
{
    /// <summary>Leave this object's colliders out of the bake.</summary>
    public bool IgnoreFromBuild { get; set; }

    public bool OverrideArea { get; set; }

    /// <summary>The area number used when <see cref="OverrideArea"/> is set; -1 marks ground nothing may walk.</summary>
    public int Area { get; set; }
}
