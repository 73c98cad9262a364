namespace Tovrin.Engine.UI;

/// <summary>
/// Text generators given back by labels that went away, handed to the next labels with their lists' room kept, so a
/// panel of labels opened after another closed lays its texts out without growing new lists. Keeps at most
/// <c>capacity</c> of them. Main thread only, like the rest of the UI.
/// </summary>
internal sealed class TextGeneratorPool(int capacity)
{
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
        if (generator is null || m_free.Count >= capacity)
        {
            return;
        }

        generator.Reset();
        m_free.Add(generator);
    }
}
