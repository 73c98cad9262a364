using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>
/// Text labels, plain and rich (a label whose object carries the rich-text widget), and their size, colour,
/// gradient, outline and typewriter effects.
/// </summary>
public static partial class PanelManager
{
    public static void SetTextValue(LuaBehaviour? lua, int compid, string? content)
    {
        if (lua?.GetTextById(compid) is { } text)
        {
            SetLabel(text, content ?? string.Empty);
        }
    }

    public static string GetTextValue(LuaBehaviour? lua, int compid) => lua?.GetTextById(compid)?.Content ?? string.Empty;

    public static void SetTextSize(LuaBehaviour? lua, int compid, int size)
    {
        if (lua?.GetTextById(compid) is { } text)
        {
            text.FontSize = size;
        }
    }

    public static void SetTextColor(LuaBehaviour? lua, int compid, float r, float g, float b, float a)
    {
        if (lua?.GetTextById(compid) is { } text)
        {
            text.Color = new Color(r, g, b, a);
        }
    }

    /// <summary>A colour as red, green, blue and alpha from 0 to 255; an array shorter than four fails the call.</summary>
    public static void SetTextColor(LuaBehaviour? lua, int compid, int[]? rgba)
    {
        if (lua?.GetTextById(compid) is { } text)
        {
            if (rgba is not { Length: >= 4 })
            {
                throw new IndexOutOfRangeException("a colour needs four entries: red, green, blue and alpha");
            }

            text.Color = new Color(rgba[0] / 255f, rgba[1] / 255f, rgba[2] / 255f, rgba[3] / 255f);
        }
    }

    /// <summary>Sets the text of a rich-text label; a plain label keeps its text.</summary>
    public static void SetRichTextValue(LuaBehaviour? lua, int compid, string? content)
    {
        if (RichLabel(lua, compid) is { } text)
        {
            SetLabel(text, content ?? string.Empty);
        }
    }

    /// <summary>A rich-text label's height cut toward zero; 0 for a plain label.</summary>
    public static int GetRichTextHeight(LuaBehaviour? lua, int compid) => RichLabel(lua, compid) is { } text ? (int)text.RectTransform.SizeDelta.Y : 0;

    public static float GetTextPreferredHeight(LuaBehaviour? lua, int compid) => lua?.GetTextById(compid)?.PreferredHeight ?? 0f;

    public static float GetTextPreferredWidth(LuaBehaviour? lua, int compid) => lua?.GetTextById(compid)?.PreferredWidth ?? 0f;

    /// <summary>Sets the gradient's bottom, then top colour; a colour text that does not read is transparent black.</summary>
    public static void SetTextGradient(LuaBehaviour? lua, int compid, string? colorTop, string? colorBottom)
    {
        var top = ParseColor(colorTop);
        var bottom = ParseColor(colorBottom);
        if (lua?.GetUGUIGradientById(compid) is { } gradient)
        {
            gradient.BottomColor = bottom;
            gradient.m_TopColor = top;

            // The gradient colours at mesh builds: a label that already drew builds again to show the new ones.
            gradient.Graphic?.SetVerticesDirty();
        }
    }

    public static void SetOutlineColor(LuaBehaviour? lua, int compid, string? colorStr)
    {
        var color = ParseColor(colorStr);
        if (lua?.GetOutlineByID(compid) is { } outline)
        {
            outline.OutlineColor = new Color(color.R / 255f, color.G / 255f, color.B / 255f, color.A / 255f);
        }
    }

    /// <summary>The outline's width; it reaches the glyphs at the text's next mesh build.</summary>
    public static void SetOutlineWidth(LuaBehaviour? lua, int compid, int width)
    {
        if (lua?.GetOutlineByID(compid) is { } outline)
        {
            outline.OutlineWidth = width;
        }
    }

    /// <summary>Shows only the first <paramref name="count"/> characters of a sub-control's label, adding the effect when missing.</summary>
    public static void SetTypewriterCount(int pid, int subpid, int compid, int count)
    {
        if (Panel(pid, subpid)?.GetTextById(compid) is { } text)
        {
            var effect = text.Owner.GetComponent<LimitVisibleCharacters>() ?? text.Owner.AddComponent<LimitVisibleCharacters>();
            effect.visibleCharacterCount = count;
        }
    }

    private static Text? RichLabel(LuaBehaviour? lua, int compid) =>
        lua?.GetTextById(compid) is { } text && (text is UGUIRichText || text.Owner.GetExactComponent(typeof(UGUIRichText)) != null) ? text : null;

    // A rich label is itself the text component; a plain one may carry a rich one beside it, which shows the same text.
    private static void SetLabel(Text text, string content)
    {
        text.Content = content;
        if (text is not UGUIRichText && text.Owner.GetExactComponent(typeof(UGUIRichText)) is UGUIRichText rich)
        {
            rich.text = content;
        }
    }

    private static Color32 ParseColor(string? text) =>
        TextGenerator.TryParseHtmlColor(text, out var color) ? color : new Color32(0, 0, 0, 0);
}
