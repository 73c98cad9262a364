using System.Numerics;
using System.Text;
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.UI;

/// <summary>
/// Text from outside kept bounded by the label: what a long name of tags costs in memory once drawn (an outlined
/// name plate, as the head bars are), and the rich-text nesting cap with its setting.
/// </summary>
[Collection(EngineWorld.Collection)]
public sealed class RichTextBoundsTests : IDisposable
{
    private readonly UiFixture m_ui = new(withEventSystem: false);

    public void Dispose() => m_ui.Dispose();

    /// <summary>A name of <paramref name="depth"/> nested, closed colour tags around one letter: 23 bytes a level.</summary>
    public static string NestedName(int depth) =>
        new StringBuilder().Insert(0, "<color=#ff0000>", depth).Append('x').Insert(15 * depth + 1, "</color>", depth).ToString();

    public static TheoryData<string, string> LongNames => new()
    {
        { "1,000 nested colour tags", NestedName(1000) },
        { "3,000 bold pairs side by side", new StringBuilder().Insert(0, "<b>x</b>", 3000).ToString() },
        { "23,000 letters", new string('w', 23000) },
    };

    // The plate keeps the text's layout (about 200 bytes a character) and draws only what covers something; it was
    // about 14,000 bytes a character when every tag character's empty quad was copied five times by the outline,
    // kept in lists the size of the text by each effect and carried through the batches.
    [Theory]
    [MemberData(nameof(LongNames))]
    public void A_long_name_costs_a_few_hundred_bytes_a_character_once_its_plate_is_drawn(string what, string name)
    {
        const int plates = 4;
        UiFixture.Frame(2);
        long before = GC.GetTotalMemory(forceFullCollection: true);
        var labels = new List<Text>();
        for (int i = 0; i < plates; i++)
        {
            labels.Add(Plate("plate" + i, name));
        }

        UiFixture.Frame(2);
        long perCharacter = (GC.GetTotalMemory(forceFullCollection: true) - before) / plates / name.Length;
        GC.KeepAlive(labels);

        Assert.True(perCharacter < 400, what + ": " + perCharacter + " bytes a character");
        Assert.All(labels, l => Assert.InRange(l.CanvasRenderer.VertexCount, 1, 1200));
    }

    [Fact]
    public void Tags_nested_deeper_than_the_cap_are_drawn_as_typed()
    {
        TextSettings.MaxTagDepth = 2;

        // The two outer tags style the text; the third and its closing tag are letters on the plate.
        var deep = Plate("deep", "<b><i><color=red>x</color></i></b>", outlined: false, width: 600);
        var shallow = Plate("shallow", "<b><i>x</i></b>", outlined: false, width: 600);
        UiFixture.Frame();

        Assert.Equal(("<color=red>".Length + 1 + "</color>".Length) * 4, deep.CanvasRenderer.VertexCount);
        Assert.Equal(4, shallow.CanvasRenderer.VertexCount);
    }

    [Theory]
    [InlineData(null, TextSettings.DefaultMaxTagDepth)]
    [InlineData("3", 3)]
    [InlineData("0", TextSettings.DefaultMaxTagDepth)]
    [InlineData("deep", TextSettings.DefaultMaxTagDepth)]
    public void The_nesting_cap_is_a_setting(string? configured, int depth)
    {
        using var refused = configured is "0" or "deep" ? Logs.Expect(LogLevel.Warning, TextSettings.MaxTagDepthVariable + " is not a positive whole number") : null;
        Environment.SetEnvironmentVariable(TextSettings.MaxTagDepthVariable, configured);
        try
        {
            Assert.Equal(depth, TextSettings.MaxTagDepth);
        }
        finally
        {
            Environment.SetEnvironmentVariable(TextSettings.MaxTagDepthVariable, null);
        }
    }

    private Text Plate(string name, string content, bool outlined = true, float width = 220)
    {
        var text = m_ui.Add<Text>(name, Vector2.Zero, new Vector2(width, 34));
        text.FontSize = 24;
        text.Alignment = TextAnchor.MiddleCenter;
        if (outlined)
        {
            text.Owner.AddComponent<Outline>();
        }

        text.Content = content;
        return text;
    }
}
