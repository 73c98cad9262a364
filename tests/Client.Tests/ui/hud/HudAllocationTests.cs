namespace Tovrin.Tests.UI;

/// <summary>
/// Under a moving camera, 50 followers placed over their characters' heads and a frame of 50 head bars with the 20
/// pooled floating texts allocate nothing after the warm-up (the HUD benchmarks' frames).
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class HudAllocationTests : IDisposable
{
    private readonly TestWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void FollowersUnderAMovingCameraAllocateNothing()
    {
        var followers = new HudScenarios.Followers();
        Allocations.AssertNone("50 followers", followers.Frame, followers.Camera.Move);
    }

    [Fact]
    public void HeadBarsAndPooledTextsAllocateNothing()
    {
        long empty = Allocations.Total(HudScenarios.HeadBars.Work);
        var bars = new HudScenarios.HeadBars();
        Allocations.AssertNone("50 head bars and 20 floating texts", bars.Frame, empty);
        Assert.Equal(UIHeadNamePanel.MAX_CREATE_COUNT, bars.Texts.activeItems.Count);
    }
}
