/*
 * Lists text styles whose implicit values make Bold | Italic equal BoldAndItalic.
 */
namespace Tovrin.Engine.UI;

public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldAndItalic,
}
