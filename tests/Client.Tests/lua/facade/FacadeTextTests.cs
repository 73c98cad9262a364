/*
 * Drives text label calls on the Lua PanelManager from real scripts and checks the resulting C#
 * components. The fixture's Open helper builds one panel and leaves its id and label handles in
 * the Lua table X, which the scripts in the tests then use. Assertions reach the same labels from
 * the C# side through Child, by path instead of by handle. The last theory runs no script of its
 * own and feeds a hand-built mesh straight to the typewriter effect.
 */
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.UI;

/// <summary>Text labels, plain and rich, and their colour, gradient, outline and typewriter through the facade, from real LuaJIT.</summary>
[Collection(TestWorld.Collection)]
public sealed class FacadeTextTests : PanelFixture
{
    /// <summary>
    /// The starting content "old" matters: a later test expects to find it still there after a
    /// rich-text write that must not land.
    /// </summary>
    private static string Label(string name) =>
        "{\"name\": \"" + name + "\", \"rect\": {\"sizeDelta\": [300, 40]}, \"components\": [{\"type\": \"Text\", \"fields\": {\"m_text\": \"old\"}}]}";

    // Labels "Plain" and "Rich" (the rich-text widget added in code), and a sub-control "Item" with its own label "Line".
    private LuaManager Open()
    {
        // Order counts here: the config and template for "X" come first, and the Lua table X needs
        // its OnStart before the panel opens, because that callback stores the id which the
        // scripts below use.
        PanelConfigs.Use(new CfgUIPanelInfo { name = "X", layer = 3 });
        var item = "{\"name\": \"Item\", \"rect\": {}, \"children\": [" + Label("Line") + "]}";
        Template("X", PanelJson("X", Label("Plain"), Label("Rich"), item));
        Start();
        var host = Lua("P = PanelManager\nX = {}\nfunction X.OnStart(id) X.id = id end");
        Open("X");
        // The rich widget is added before the script asks for "Rich", so the lookup has a
        // component to find.
        Child("Rich").Owner.AddComponent<UGUIRichText>();
        // With X.sub passed in, the name is resolved beneath that control, so "Line" here is the
        // label that C# reaches as "Item/Line".
        host.lua!.DoString("""
            local id = X.id
            X.plain, X.rich = P.GetPanelComponent(id, 2, "Plain"), P.GetPanelComponent(id, 19, "Rich")
            X.sub = P.GetPanelComponent(id, 14, "Item")
            X.line = P.GetPanelComponent(id, X.sub, 2, "Line")
            """);
        return host;
    }

    /// <summary>
    /// Paths start at the panel's root object. The component is fetched afresh on each call, and a
    /// wrong path fails with a null reference instead of returning null.
    /// </summary>
    private Text Child(string path) => Panels.GetPanelInfo("X").panelObject!.Transform.Find(path)!.Owner.GetComponent<Text>()!;

    [Theory]
    [InlineData("P.SetTextColor(X.id, X.plain, {255, 128, 0, 255})", "Plain")]
    [InlineData("P.SetTextColor(X.id, X.plain, 1, 128 / 255, 0, 1)", "Plain")]
    [InlineData("P.SetTextColor(X.id, X.plain, {255, 128, 0, 255, 7})", "Plain")]
    [InlineData("P.SetTextColor(X.id, X.sub, X.line, {255, 128, 0, 255})", "Item/Line")]
    [InlineData("P.SetTextColor(X.id, X.sub, X.line, 1, 128 / 255, 0, 1)", "Item/Line")]
    public void A_colour_as_bytes_or_as_fractions_is_the_same_colour(string call, string label)
    {
        var host = Open();

        host.lua!.DoString(call);

        // Casting to Color32 compares whole bytes, so 128 / 255 passed as a fraction comes back as
        // 128. The five-element case shows that a surplus entry is ignored.
        Assert.Equal(new Color32(255, 128, 0, 255), (Color32)Child(label).Color);
    }

    [Fact]
    public void A_colour_array_shorter_than_four_is_a_script_error_and_keeps_the_colour()
    {
        var host = Open();
        var before = Child("Plain").Color;

        var result = host.lua!.DoString("return pcall(P.SetTextColor, X.id, X.plain, {255, 0, 0})");

        // pcall turns the script error into a first result of false, so the failure can be
        // asserted without an exception reaching C#.
        Assert.Equal(false, result[0]);
        Assert.Equal(before, Child("Plain").Color);
        // Handle 9 matches no label, and then even a one-element array raises nothing. The extra
        // parentheses trim pcall's results to the first.
        Assert.Equal(true, host.lua.DoString("return (pcall(P.SetTextColor, X.id, 9, {255}))")[0]);
    }

    [Fact]
    public void Rich_text_operations_reach_only_rich_labels_while_plain_operations_reach_both()
    {
        var host = Open();
        // The fractional height shows that the result is cut, not rounded: 123.9 is expected back
        // as 123, where rounding would give 124.
        Child("Rich").RectTransform.SizeDelta = new System.Numerics.Vector2(300, 123.9f);

        host.lua!.DoString("""
            P.SetRichTextValue(X.id, X.plain, "<b>no</b>")
            P.SetRichTextValue(X.id, X.rich, "<b>yes</b>")
            P.SetTextValue(X.id, X.sub, X.line, "line")
            P.SetTextSize(X.id, X.sub, X.line, 30)
            """);

        Assert.Equal(("old", "<b>yes</b>", "<b>yes</b>"), (Child("Plain").Content, Child("Rich").Content, Child("Rich").Owner.GetComponent<UGUIRichText>()!.text));
        Assert.Equal(("line", 30), (Child("Item/Line").Content, Child("Item/Line").FontSize));
        var heights = host.lua.DoString("return P.GetRichTextHeight(X.id, X.rich), P.GetRichTextHeight(X.id, X.plain), P.GetTextValue(X.id, 9), P.GetTextValue(X.id, X.sub, X.line)");
        // Numbers are converted to double so that the comparison does not depend on the boxed
        // numeric type. A plain label yields height 0, and an unknown handle yields an empty
        // string.
        Assert.Equal([123.0, 0.0, "", "line"], heights.Select(v => v is string ? v : (object)Convert.ToDouble(v, System.Globalization.CultureInfo.InvariantCulture)));
        var sizes = host.lua.DoString("return P.GetTextPreferredWidth(X.id, X.plain), P.GetTextPreferredHeight(X.id, X.plain), P.GetTextPreferredWidth(X.id, 9)");
        Assert.Equal([Child("Plain").PreferredWidth, Child("Plain").PreferredHeight, 0f], sizes.Select(v => Convert.ToSingle(v, System.Globalization.CultureInfo.InvariantCulture)));
        // Rules out a match above in which both sides were merely zero.
        Assert.True(Child("Plain").PreferredWidth > 0f);
    }

    /// <summary>
    /// Hex pairs map to bytes, so #16e249 is 22, 226, 73. Six digits imply alpha 255, while a
    /// trailing 80 gives 128. An unreadable top colour does not stop the bottom one from being
    /// stored.
    /// </summary>
    [Theory]
    [InlineData("#00ff00", "#16e249", 0, 255, 0, 255, 22, 226, 73, 255)]
    [InlineData("not a colour", "#16e249", 0, 0, 0, 0, 22, 226, 73, 255)]
    [InlineData("#ff000080", "white", 255, 0, 0, 128, 255, 255, 255, 255)]
    public void SetTextGradient_stores_the_top_and_bottom_colours_and_an_unreadable_one_as_transparent_black(
        string top, string bottom, byte tr, byte tg, byte tb, byte ta, byte br, byte bg, byte bb, byte ba)
    {
        var host = Open();
        var gradient = Child("Plain").Owner.AddComponent<UGUIGradient>();

        host.lua!.DoString($"X.g = P.GetPanelComponent(X.id, 27, 'Plain') P.SetTextGradient(X.id, X.g, '{top}', '{bottom}')");

        Assert.Equal((new Color32(tr, tg, tb, ta), new Color32(br, bg, bb, ba)), (gradient.m_TopColor, gradient.BottomColor));
    }

    [Fact]
    public void The_outline_takes_its_colour_text_and_width()
    {
        var host = Open();
        var outline = Child("Plain").Owner.AddComponent<J8.UI.Outline>();

        host.lua!.DoString("X.o = P.GetPanelComponent(X.id, 30, 'Plain') P.SetOutlineColor(X.id, X.o, '#ff0000') P.SetOutlineWidth(X.id, X.o, 2)");

        Assert.Equal((new Color(1, 0, 0, 1), 2), (outline.OutlineColor, outline.OutlineWidth));
    }

    [Fact]
    public void The_typewriter_count_adds_the_effect_once_and_redraws_only_for_a_new_count()
    {
        var host = Open();
        var line = Child("Item/Line");

        host.lua!.DoString("P.SetTypewriterCount(X.id, X.sub, X.line, 2)");
        var effect = line.Owner.GetComponent<LimitVisibleCharacters>();
        // The first call marks the label for redraw, so a step has to settle that before the
        // repeated count can be judged.
        Stepping.StepSettled();
        host.lua.DoString("P.SetTypewriterCount(X.id, X.sub, X.line, 2) P.SetTypewriterCount(X.id, X.sub, 9, 5)");
        // Read before the count changes to 3, since that call dirties the vertices again.
        var redrawnForSame = line.VerticesDirty;
        host.lua.DoString("P.SetTypewriterCount(X.id, X.sub, X.line, 3)");

        Assert.Equal((3, false, true), (effect!.visibleCharacterCount, redrawnForSame, line.VerticesDirty));
        Assert.Single(line.Owner.GetComponents<LimitVisibleCharacters>());
    }

    [Theory]
    [InlineData("abcdef", true, 2, 2)]
    [InlineData("<b>ab</b>cd", true, 3, 3)]
    [InlineData("<b>ab</b>cd", false, 3, 3)]
    [InlineData("abc", true, 5, 3)]
    public void The_typewriter_keeps_the_quads_of_the_first_characters_and_skips_tags(string content, bool rich, int count, int quads)
    {
        _ = Open();
        var text = Child("Plain");
        text.SupportRichText = rich;
        text.Content = content;
        var effect = text.Owner.AddComponent<LimitVisibleCharacters>();
        effect.visibleCharacterCount = count;
        var mesh = new VertexHelper();
        // One quad goes in per character of the raw string, tags included, so "<b>ab</b>cd" starts
        // with 11 quads.
        for (int i = 0; i < content.Length; i++)
        {
            mesh.AddRect(new System.Numerics.Vector2(i, 0), new System.Numerics.Vector2(i + 1, 1), default, default, new Color32((byte)i, 0, 0, 255));
        }

        effect.ModifyMesh(mesh);
        var kept = new List<UIVertex>();
        mesh.GetUIVertexStream(kept);

        // Each quad comes out of the stream as two triangles, six vertices. For "<b>ab</b>cd" with
        // count 3, 18 of 66 vertices remain; "abc" with count 5 keeps all 18.
        Assert.Equal(quads * 6, kept.Count);
    }
}
