using System.Text.RegularExpressions;
using Tovrin.Engine;

/// <summary>
/// The system's text control. Until the widgets are built it keeps its text and the text as shown, where a link
/// (&lt;a href=...&gt;label&lt;/a&gt;) shows its label.
/// </summary>
public partial class UGUIRichText : Component
{
    public string text { get; set; } = string.Empty;

    /// <summary>The text without its link markup.</summary>
    public string displayText => LinkTags().Replace(text ?? string.Empty, string.Empty);

    [GeneratedRegex("</?a(\\s+href=[^>]*)?>", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex LinkTags();
}
