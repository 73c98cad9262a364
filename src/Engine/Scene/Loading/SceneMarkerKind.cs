namespace Tovrin.Engine;

/// <summary>What a marker of a scene stands for.</summary>
public enum SceneMarkerKind
{
    /// <summary>Where players appear.</summary>
    Spawn,

    /// <summary>A gate to another scene (its target is that scene's id).</summary>
    Portal,

    /// <summary>Where a non-player character stands (its target is the character's sheet id).</summary>
    Npc,
}
