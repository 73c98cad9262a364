using Tovrin.Engine;

namespace Tovrin.Tests.Platform;

/// <summary>Frames stepped while work runs in the background (a chooser, a camera) until it reached the main thread.</summary>
internal static class BackgroundSteps
{
    /// <summary>Steps frames until <paramref name="done"/> holds (bounded); each wait ends as soon as work is posted.</summary>
    public static void Until(Func<bool> done, float dt = 0.1f)
    {
        for (var i = 0; i < 500 && !done(); i++)
        {
            SpinWait.SpinUntil(static () => MainThread.PendingCount > 0, 20);
            HeadlessHost.Step(dt);
        }
    }
}
