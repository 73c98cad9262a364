namespace Tovrin.App;

/// <summary>What the command line asked for.</summary>
internal sealed record AppOptions
{
    public string? DataDir { get; init; }

    public string? ContentDir { get; init; }

    public bool Headless { get; init; }

    /// <summary>Quit after this many frames; 0 runs until the player quits.</summary>
    public int Frames { get; init; }

    /// <summary>A PNG written at the last frame of a run with <see cref="Frames"/>.</summary>
    public string? ScreenshotPath { get; init; }

    public int Width { get; init; } = Tovrin.Engine.Screen.DefaultWidth;

    public int Height { get; init; } = Tovrin.Engine.Screen.DefaultHeight;
}
