/// <summary>One part model of a multi-part character: its mesh, whether it brings its own bones, its material override.</summary>
public class ActorElementInfo
{
    public ActorElementInfo(string mesh, bool physicsBone, string matName) => ChangeActorElementInfo(mesh, physicsBone, matName);

    /// <summary>The part model's name, the key of the mesh cache.</summary>
    public string meshName { get; private set; } = "";

    /// <summary>The part brings its own bones, moved by bone physics, instead of being skinned to the skeleton.</summary>
    public bool isPhysicsBone { get; private set; }

    /// <summary>The material that replaces every material of the part; empty for none.</summary>
    public string matName { get; private set; } = "";

    public void ChangeActorElementInfo(string mesh, bool physicsBone, string matName)
    {
        meshName = mesh ?? "";
        isPhysicsBone = physicsBone;
        this.matName = matName ?? "";
    }
}
