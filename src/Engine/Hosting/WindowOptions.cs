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

    /// <summary>Seconds each frame advances the game by, whatever the wall clock says; null takes the real frame time.
    /// Tests that catch a moment on screen (a blink, a fade) step with it, so a slow frame cannot skip the moment.</summary>
    public float? FrameTime { get; init; }

    /// <summary>The fonts for texts, in the order a glyph is looked for; null searches for the standard ones.</summary>
    public IReadOnlyList<string>? FontPaths { get; init; }
}
