using Tovrin.Engine;

/// <summary>UI elements kept over an entity on screen.</summary>
public static partial class PanelManager
{
    /// <summary>
    /// Gets or adds the entity-follow element on the panel's (or sub-control's) own object and starts it on the
    /// entity with that id, at the world offset (x, y, z) from its head.
    /// </summary>
    public static void InitUIEntityFollowItem(LuaBehaviour? lua, int entity_id, float x, float y, float z)
    {
        if (lua.IsAlive())
        {
            (lua.GetComponent<UIEntityFollow>() ?? lua.Owner.AddComponent<UIEntityFollow>()).Init(entity_id, x, y, z);
        }
    }
}
