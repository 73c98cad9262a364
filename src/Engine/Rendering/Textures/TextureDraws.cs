using System.Numerics;

namespace Tovrin.Engine;

/// <summary>
/// Pictures drawn into render textures outside any camera, as run-time atlases are packed: each draw scales a
/// whole source into a rectangle of the target (or clears that rectangle to transparent) and leaves the rest as it
/// was. Draws queue up during the frame; the drawing backend carries them out before the frame's cameras, in order,
/// and the queue empties at the end of every render step whether or not a backend drew them.
/// </summary>
public static class TextureDraws
{
    /// <summary>More than this in one frame is a runaway caller; the oldest are dropped.</summary>
    public const int MaxPending = 4096;

    private static readonly Owned<List<TextureDraw>> s_pending = EngineStatics.OwnNew(static () => new List<TextureDraw>());

    /// <summary>This frame's draws, oldest first.</summary>
    public static IReadOnlyList<TextureDraw> Pending => s_pending.Value;

    /// <summary>
    /// Queues a draw of <paramref name="source"/> over <paramref name="rect"/> of <paramref name="target"/>: x min,
    /// y min, x max, y max in 0..1 with y up; a null source clears the rectangle to transparent black.
    /// </summary>
    public static void Draw(RenderTexture target, ITextureSource? source, Vector4 rect)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.IsReleased || !float.IsFinite(rect.X + rect.Y + rect.Z + rect.W))
        {
            return;
        }

        var pending = s_pending.Value;
        if (pending.Count >= MaxPending)
        {
            pending.RemoveAt(0);
        }

        pending.Add(new TextureDraw(target, source, Vector4.Clamp(rect, Vector4.Zero, Vector4.One)));
    }

    internal static void EndFrame() => s_pending.Value.Clear();
}

/// <summary>One queued draw into a render texture (see <see cref="TextureDraws"/>).</summary>
public readonly record struct TextureDraw(RenderTexture Target, ITextureSource? Source, Vector4 Rect);
