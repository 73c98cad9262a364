using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.World;

/// <summary>
/// The grass verge beside the city's northern road in the demo content: a player walking into it sets its blades
/// swaying (the drawn material's lean rises to the sway's strength), and they settle back to rest a few seconds later.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class GrassSwayRoadTests : DemoWorldFixture
{
    private static readonly int s_lean = Shader.PropertyToID("_Wight");

    [Fact]
    public void Walking_into_the_verge_sways_its_drawn_blades_and_they_settle_again()
    {
        var drawn = new NullBackend();
        EngineLoop.RenderBackend = drawn;
        ReachGame();
        WaitLoaded(1001, 1);
        var user = EntityManager.GetInstance().userEntity!;

        // A few steps short of the verge its blades draw at rest.
        user.SetPosition(new Vector3(11f, 0f, 27f), true);
        for (var i = 0; i < 4; i++)
        {
            HeadlessHost.Step(0.05f);
        }

        Assert.Equal(0f, Lean(drawn));

        user.SetPosition(new Vector3(11f, 0f, 36f), true);
        var most = 0f;
        for (var i = 0; i < 8; i++)
        {
            HeadlessHost.Step(0.05f);
            most = MathF.Max(most, Lean(drawn));
        }

        Assert.InRange(most, 5f, 15f);

        // Standing in it, the blades come back to rest within the sway's three seconds.
        for (var i = 0; i < 80; i++)
        {
            HeadlessHost.Step(0.05f);
        }

        Assert.Equal(0f, Lean(drawn));
    }

    // The lean the grass draws with in the main view this frame.
    private static float Lean(NullBackend drawn)
    {
        var blades = drawn.LastFrameCameras.SelectMany(c => c.Draws).Where(d => d.Shader?.Name == "J8/Scene/Grass").ToList();
        Assert.NotEmpty(blades);
        return blades.Max(d => d.Material.GetFloat(s_lean));
    }
}
