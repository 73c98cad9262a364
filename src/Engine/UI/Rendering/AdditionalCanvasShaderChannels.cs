/*
 * Gives each channel its own bit, so TexCoord1 combined with Normal is 9.
 */
namespace Tovrin.Engine.UI;

[Flags]
public enum AdditionalCanvasShaderChannels
{
    None = 0,
    TexCoord1 = 1,
    TexCoord2 = 2,
    TexCoord3 = 4,
    Normal = 8,
    Tangent = 16,
}
