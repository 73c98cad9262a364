using Tovrin.Engine;

/// <summary>A material colour override of a character model: the colour property and its colour (channels 0 to 1).</summary>
public sealed class CharacterColorInfo
{
    public string propertyName = "";
    public Color color;
}
