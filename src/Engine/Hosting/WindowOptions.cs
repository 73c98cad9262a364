namespace Tovrin.Engine;

/// <summary>How the window opens.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = Screen.DefaultWidth;

    public int Height { get; init; } = Screen.DefaultHeight;

    public string Title { get; init; } = Application.Identifier;

    public bool Resizable { get; init; } = true;

    /// <summary>Opens the sound card with the window (the app does); off, sound stays on the null device (tests).</summary>
    public bool Sound { get; init; }

    /// <summary>The fonts for texts, in the order a glyph is looked for; null searches for the standard ones.</summary>
    public IReadOnlyList<string>? FontPaths { get; init; }
}
