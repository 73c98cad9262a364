using Tovrin.Engine;

/// <summary>On a model part: the names of the skeleton bones its skin uses, in the order of the skin's bone slots.</summary>
public class BoneInfo : Component
{
    public string[]? m_BoneNames;
}
