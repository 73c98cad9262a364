namespace Tovrin.Engine;

/// <summary>
/// Where a video's picture lands in the texture it plays into: the size its frames are scaled to and the top-left
/// corner (negative where the picture is cut off at that side). What the picture does not cover stays black.
/// </summary>
public readonly record struct VideoFit(int X, int Y, int Width, int Height)
{
    /// <summary>
    /// The fit of <paramref name="mode"/>: no scaling keeps the file's pixels, fit vertically and horizontally match
    /// the height or the width, fit inside shows the whole picture (bars), fit outside fills the texture (cut off),
    /// stretch fills it whatever the shape. A file of unknown size stretches.
    /// </summary>
    public static VideoFit Of(VideoAspectRatio mode, int sourceWidth, int sourceHeight, int targetWidth, int targetHeight)
    {
        if (targetWidth < 1 || targetHeight < 1)
        {
            return new VideoFit(0, 0, Math.Max(1, targetWidth), Math.Max(1, targetHeight));
        }

        if (sourceWidth < 1 || sourceHeight < 1 || mode == VideoAspectRatio.Stretch || !Enum.IsDefined(mode))
        {
            return new VideoFit(0, 0, targetWidth, targetHeight);
        }

        var byHeight = (double)targetHeight / sourceHeight;
        var byWidth = (double)targetWidth / sourceWidth;
        var scale = mode switch
        {
            VideoAspectRatio.NoScaling => 1.0,
            VideoAspectRatio.FitVertically => byHeight,
            VideoAspectRatio.FitHorizontally => byWidth,
            VideoAspectRatio.FitInside => Math.Min(byWidth, byHeight),
            _ => Math.Max(byWidth, byHeight),
        };

        // The matched side is exact; the other rounds, and no side outgrows what the decoder converts to.
        var width = mode is VideoAspectRatio.FitHorizontally || (mode != VideoAspectRatio.NoScaling && scale == byWidth)
            ? targetWidth
            : Side(sourceWidth * scale);
        var height = mode is VideoAspectRatio.FitVertically || (mode != VideoAspectRatio.NoScaling && scale == byHeight)
            ? targetHeight
            : Side(sourceHeight * scale);
        return new VideoFit((targetWidth - width) / 2, (targetHeight - height) / 2, width, height);
    }

    /// <summary>Whether the picture covers the whole texture exactly (frames go straight into it).</summary>
    public bool Fills(int targetWidth, int targetHeight) => X == 0 && Y == 0 && Width == targetWidth && Height == targetHeight;

    private static int Side(double length) => (int)Math.Clamp(Math.Round(length), 1, VideoNative.MaxSide);
}
