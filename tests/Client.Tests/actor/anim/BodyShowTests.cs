/*
 * Checks BodyShow in both ways of building it: from balls that already exist, as ThreeBalls does,
 * and from a template that it copies once per point. The connection cubes are created with the
 * display, but their position, size and direction are checked after UpdateConnects, which works
 * them out from where the balls are.
 */
using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.Actor.Anim;

/// <summary>The body-point display: which connections it draws and how it lays each cube between two balls.</summary>
[Collection(TestWorld.Collection)]
public sealed class BodyShowTests : IDisposable
{
    private readonly TestWorld m_world = TestWorld.EngineOnly();

    public void Dispose() => m_world.Dispose();

    private static Transform Ball(string name, Vector3 position, Vector3 scale)
    {
        var ball = new SceneObject(name).Transform;
        ball.Position = position;
        ball.LocalScale = scale;
        return ball;
    }

    /// <summary>
    /// The balls stand in the order of the body points, so a ball's index is its point number. The
    /// uneven scale of the first one makes a mix-up of the axes show in the cube's size.
    /// </summary>
    private static BodyShow ThreeBalls()
    {
        // sho_r, elb_r, wri_r: only sho_elb_r and elb_wri_r have both their balls.
        Transform[] balls =
        [
            Ball("sho_r", new Vector3(0, 1, 0), new Vector3(2, 4, 1)),
            Ball("elb_r", new Vector3(3, 1, 4), new Vector3(0.5f)),
            Ball("wri_r", new Vector3(3, -1, 4), Vector3.One),
        ];
        return new BodyShow(new SceneObject("body"), balls, Color.White);
    }

    [Fact]
    public void Only_connections_whose_two_balls_exist_get_a_cube_under_the_from_ball()
    {
        var show = ThreeBalls();

        // The array has a place for each connection, and those lacking a ball stay null, so
        // readers have to check before use.
        var drawn = Enumerable.Range(0, show.connects.Length).Where(i => show.connects[i] != null).ToArray();
        Assert.Equal([(int)AIC.EC.sho_elb_r, (int)AIC.EC.elb_wri_r], drawn);
        Assert.Equal("sho_r_to_elb_r", show.connects[(int)AIC.EC.sho_elb_r]!.Owner.Name);
        // Being a child of the from ball, the cube inherits that ball's scale, which its own local
        // scale must then cancel out.
        Assert.Same(show.balls[0], show.connects[(int)AIC.EC.sho_elb_r]!.Parent);
        Assert.Equal("elb_r_to_wri_r", show.connects[(int)AIC.EC.elb_wri_r]!.Owner.Name);
        Assert.Same(show.balls[1], show.connects[(int)AIC.EC.elb_wri_r]!.Parent);
        Assert.NotNull(show.connects[(int)AIC.EC.sho_elb_r]!.GetComponent<MeshFilter>()?.SharedMesh);
    }

    /// <summary>
    /// Each row is a connection followed by the indices of its from and to balls in ThreeBalls.
    /// </summary>
    public static TheoryData<int, int, int> Cubes => new()
    {
        { (int)AIC.EC.sho_elb_r, 0, 1 },
        { (int)AIC.EC.elb_wri_r, 1, 2 },
    };

    [Theory]
    [MemberData(nameof(Cubes))]
    public void A_cube_sits_at_the_midpoint_stretched_to_reach_and_points_its_x_axis_at_the_to_ball(int connection, int from, int to)
    {
        var show = ThreeBalls();
        // The argument is the thickness of the cubes in world units.
        show.UpdateConnects(0.01f);

        var cube = show.connects[connection]!;
        var a = show.balls[from]!;
        var b = show.balls[to]!;
        AssertNear((a.Position + b.Position) / 2, cube.Position);
        float distance = Vector3.Distance(a.Position, b.Position);
        // The parent's scale is divided out, by X for the length and by Y for both thicknesses.
        // For shoulder to elbow the distance is 5 and the scale (2, 4, 1), giving 2.5 and 0.0025;
        // for elbow to wrist it is 2 and 0.5, giving 4 and 0.02.
        AssertNear(new Vector3(distance / a.LocalScale.X, 0.01f / a.LocalScale.Y, 0.01f / a.LocalScale.Y), cube.LocalScale);
        // For shoulder to elbow the offset (3, 0, 4) has length 5, so the X axis should point
        // along (0.6, 0, 0.8).
        AssertNear(Vector3.Normalize(b.Position - a.Position), cube.TransformDirection(Vector3.UnitX));
    }

    [Fact]
    public void Balls_built_from_a_template_are_named_sized_and_coloured_by_point()
    {
        var template = new SceneObject("ball");
        // The template needs a renderer with a material, since the colour check reads the material
        // of the copies.
        template.AddComponent<MeshRenderer>().SharedMaterial = new Material((Shader?)null, "ball");

        var show = new BodyShow(template, Color.White, new Color(0.7f, 0.2f, 0.7f, 0f), "pose", 0.05f, 3);

        Assert.Equal("pose", show.root!.Name);
        Assert.Equal(["sho_r", "elb_r", "wri_r"], show.balls.Select(b => b!.Owner.Name));
        Assert.All(show.balls, b => Assert.Same(show.root.Transform, b!.Parent));
        AssertNear(new Vector3(0.05f), show.balls[2]!.LocalScale);
        // wri_r is (0.6, 1, 0) and the tint is the multiplier plus (0.3, 0.3, 0.3, 1).
        var c = show.balls[2]!.GetComponent<Renderer>()!.Material!.Color;
        // The tint is (0.7 + 0.3, 0.2 + 0.3, 0.7 + 0.3, 0 + 1), that is (1, 0.5, 1, 1). Multiplied
        // by the point's colour it gives 0.6, 0.5 and 0, with alpha 1.
        Assert.Equal(0.6f, c.R, 4);
        Assert.Equal(0.5f, c.G, 4);
        Assert.Equal(0f, c.B, 4);
        Assert.Equal(1f, c.A, 4);
        // Colouring the balls must leave the template's shared material alone, or whatever else
        // uses it would change colour too.
        Assert.Equal(Color.White, template.GetComponent<Renderer>()!.SharedMaterial!.Color);
        Assert.Equal(2, show.connects.Count(c => c != null));
    }

    /// <summary>
    /// Compares by distance, because the computed positions and scales carry rounding errors.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
