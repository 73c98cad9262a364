namespace Tovrin.Engine;

/// <summary>How a video's frames are fitted into the picture they are drawn into.</summary>
public enum VideoAspectRatio
{
    NoScaling = 0,
    FitVertically = 1,
    FitHorizontally = 2,
    FitInside = 3,
    FitOutside = 4,
    Stretch = 5,
}
