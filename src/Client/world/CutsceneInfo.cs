using Tovrin.Engine;

/// <summary>Marks the root of a built cutscene. Until cutscenes play it carries nothing else; the cutscene cache only looks for it.</summary>
public class CutsceneInfo : Component
{
}
