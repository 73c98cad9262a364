/*
 * Finds the first font in a template's list whose name matches exactly, skipping empty slots and
 * giving null when the list is missing or has no match.
 */
using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>The fonts a template carries, looked up by name.</summary>
public sealed class UGUIFontsController : Component
{
    public List<Font?>? mFonts;

    public Font? GetUIFontByName(string? name)
    {
        if (mFonts is null)
        {
            return null;
        }

        foreach (var font in mFonts)
        {
            if (font is not null && font.Name == name)
            {
                return font;
            }
        }

        return null;
    }
}
