namespace Tovrin.Engine.UI;

/// <summary>
/// Text generators given back by labels that went away, handed to the next labels with their lists' room kept, so a
/// panel of labels opened after another closed lays its texts out without growing new lists. Keeps at most
/// <c>capacity</c> of them, and none that grew room for more than a long line's characters. Main thread only, like the rest of the UI.
/// </summary>
internal sealed class TextGeneratorPool(int capacity)
{
    // A long chat line's worth: the generators of ordinary labels are far below it.
    private const int KeptCharacters = 1024;

    private readonly List<TextGenerator> m_free = [];

    public int Count => m_free.Count;

    public TextGenerator Take()
    {
        if (m_free.Count == 0)
        {
            return new TextGenerator();
        }

        var generator = m_free[^1];
        m_free.RemoveAt(m_free.Count - 1);
        return generator;
    }

    public void Give(TextGenerator? generator)
    {
        // One that laid out a very long text would hand its room to a short label for good: the collector takes it.
        if (generator is null || m_free.Count >= capacity || generator.RetainedCharacters > KeptCharacters)
        {
            return;
        }

        generator.Reset();
        m_free.Add(generator);
    }
}
