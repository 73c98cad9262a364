/// <summary>A material colour entry of a character model: the shader property and its channels in 0..1.</summary>
public sealed class CharacterColorInfo
{
    public string propertyName = "";
    public float color_r;
    public float color_g;
    public float color_b;
    public float color_a;
}
