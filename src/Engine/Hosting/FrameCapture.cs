namespace Tovrin.Engine;

/// <summary>
/// Pictures of the finished frame for the game (share screenshots). A request made during a frame is answered once
/// that frame is drawn, with the frame scaled to the asked size as a PNG file's bytes. With no window to read (the
/// headless host), or for a request that asks for no frame, the answer is a transparent picture of that size.
/// </summary>
public static partial class FrameCapture
{
    private static readonly Owned<List<Pending>> s_pending = EngineStatics.OwnNew(static () => new List<Pending>());
    private static readonly Owned<List<Pending>> s_answering = EngineStatics.OwnNew(static () => new List<Pending>());

    /// <summary>Reads the drawn frame scaled to a size; set by the window while it is open.</summary>
    [OwnedBy<EngineStatics>(null)] internal static partial Func<int, int, byte[]?>? Reader { get; set; }

    /// <summary>
    /// Asks for a <paramref name="width"/> × <paramref name="height"/> picture after this frame is drawn: of the
    /// frame when <paramref name="withFrame"/>, else transparent. <paramref name="done"/> hears the PNG bytes, or
    /// null when encoding failed (the cause is logged).
    /// </summary>
    public static void Request(int width, int height, bool withFrame, Action<byte[]?> done)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(width, RenderTexture.MaxSize);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(height, RenderTexture.MaxSize);
        ArgumentNullException.ThrowIfNull(done);
        s_pending.Value.Add(new Pending(width, height, withFrame, done));
    }

    /// <summary>Answers the requests of the frame just drawn; a request made by an answer waits for the next frame.</summary>
    internal static void Complete()
    {
        var pending = s_pending.Value;
        if (pending.Count == 0)
        {
            return;
        }

        var answering = s_answering.Value;
        answering.AddRange(pending);
        pending.Clear();
        try
        {
            foreach (var request in answering)
            {
                var reader = request.WithFrame ? Reader : null;
                var png = reader is null ? Screenshot.Blank(request.Width, request.Height) : reader(request.Width, request.Height);
                try
                {
                    request.Done(png);
                }
                catch (Exception e)
                {
                    Log.Error("A frame capture's receiver failed", e);
                }
            }
        }
        finally
        {
            answering.Clear();
        }
    }

    private readonly record struct Pending(int Width, int Height, bool WithFrame, Action<byte[]?> Done);
}
