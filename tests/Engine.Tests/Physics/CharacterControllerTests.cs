/*
 * Moves a character capsule in small steps over blocks and ramps and checks where it ends and
 * which CollisionFlags it reports. The constructor lays the floor, Controller builds the capsule,
 * Block and Ramp add obstacles, and Walk repeats a move with a downward part. Expected positions
 * follow from the capsule's radius of 0.5, its half height of 1 and the skin, so standing on the
 * floor means a centre at y = 1.08. Step offset and slope limit are left at the controller's
 * defaults, which the step and ramp tests therefore depend on.
 */
using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.Physics;

/// <summary>The capsule controller on a floor whose top is y = 0, walking +X with a little gravity each move.</summary>
[Collection(EngineWorld.Collection)]
public sealed class CharacterControllerTests : IDisposable
{
    private const float Skin = 0.08f;
    private readonly EngineWorld m_world = new();

    public CharacterControllerTests()
    {
        TestLayers.Configure();
        Block(new Vector3(-10, -1, -10), new Vector3(20, 0, 10));
    }

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void It_falls_to_the_floor_stands_a_skin_above_it_and_reports_below()
    {
        var c = Controller(new Vector3(0, 3, 0));

        // The feet go from y = 2 to y = 1, still clear of the floor, so this first move touches
        // nothing.
        Assert.Equal(CollisionFlags.None, c.Move(new Vector3(0, -1, 0)));
        Assert.False(c.IsGrounded);
        for (var i = 0; i < 5; i++)
        {
            c.Move(new Vector3(0, -1, 0));
        }

        Assert.True(c.IsGrounded);
        Assert.Equal(1f + Skin, c.Transform.Position.Y, 2);
    }

    [Fact]
    public void It_walks_up_a_step_no_higher_than_its_step_offset_and_not_a_higher_one()
    {
        Block(new Vector3(1, 0, -5), new Vector3(6, 0.25f, 5));
        Block(new Vector3(8, 0, -5), new Vector3(12, 0.5f, 5));
        // Thirty moves of 0.1 m bring it to about x = 3, on top of the first block, which ends at
        // x = 6.
        var c = Walk(Controller(new Vector3(0, 1.1f, 0)), new Vector3(0.1f, 0, 0), 30);

        // Up the 0.25 m step; then off it, and stopped at the 0.5 m one (radius and skin short of x = 8).
        Assert.Equal(1.25f + Skin, c.Transform.Position.Y, 2);
        Assert.True(c.Transform.Position.X > 2f);
        // Seventy more moves would reach x = 10 unhindered, so ending at 8 - 0.5 - 0.08 = 7.42
        // shows that the second block held it.
        Walk(c, new Vector3(0.1f, 0, 0), 70);
        Assert.Equal(1f + Skin, c.Transform.Position.Y, 2);
        Assert.InRange(c.Transform.Position.X, 8f - 0.5f - Skin - 0.01f, 8f - 0.5f - Skin + 0.01f);
        Assert.True(c.CollisionFlags.HasFlag(CollisionFlags.Sides));
        Assert.True(c.IsGrounded);
    }

    [Fact]
    public void A_wall_stops_it_and_a_move_along_the_wall_slides()
    {
        Block(new Vector3(1, 0, -5), new Vector3(3, 3, 5));
        var c = Walk(Controller(new Vector3(0, 1.1f, 0)), new Vector3(0.2f, 0, 0), 10);

        Assert.Equal(1f - 0.5f - Skin, c.Transform.Position.X, 2);
        Assert.Equal(CollisionFlags.Sides | CollisionFlags.Below, c.CollisionFlags);

        Walk(c, new Vector3(0.2f, 0, 0.2f), 10);
        Assert.Equal(1f - 0.5f - Skin, c.Transform.Position.X, 2);
        // Ten moves of 0.2 m along Z add up to the full 2 m, so pressing into the wall costs
        // nothing along it.
        Assert.Equal(2f, c.Transform.Position.Z, 2);
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(44f, true)]
    [InlineData(60f, false)]
    public void It_walks_up_ground_within_its_slope_limit_and_is_held_back_by_steeper_ground(float degrees, bool climbs)
    {
        Ramp(degrees);
        var c = Walk(Controller(new Vector3(0, 1.1f, 0)), new Vector3(0.1f, 0, 0), 40);

        if (climbs)
        {
            // On the ramp, well up it.
            Assert.True(c.Transform.Position.Y > 1.5f, $"y {c.Transform.Position.Y}");
            Assert.True(c.IsGrounded);
        }
        else
        {
            // Allows the capsule to ride up to 0.35 m onto the foot of the ramp, but not to climb:
            // y stays under 1.43.
            Assert.True(c.Transform.Position.Y < 1f + Skin + 0.35f, $"y {c.Transform.Position.Y}");
            Assert.True(c.Transform.Position.X < 1.2f, $"x {c.Transform.Position.X}");
        }
    }

    [Fact]
    public void A_ceiling_reports_above_and_ignored_layers_and_triggers_do_not_block()
    {
        Block(new Vector3(-2, 2.2f, -2), new Vector3(2, 3, 2));
        var c = Controller(new Vector3(0, 1.1f, 0));
        c.Move(new Vector3(0, -0.1f, 0));

        // Standing at about 1.08, the head is at 2.08; rising 0.5 would pass the ceiling at 2.2,
        // so the centre stops at 2.2 - 1 - 0.08 = 1.12.
        Assert.True(c.Move(new Vector3(0, 0.5f, 0)).HasFlag(CollisionFlags.Above));
        Assert.Equal(2.2f - 1f - Skin, c.Transform.Position.Y, 2);

        var wall = Block(new Vector3(1, 0, -5), new Vector3(3, 3, 5));
        wall.IsTrigger = true;
        Walk(c, new Vector3(0.2f, 0, 0), 3);
        // Three moves cover 0.6 m, while a solid wall would have stopped the centre at x = 0.42.
        Assert.True(c.Transform.Position.X > 0.55f);
        wall.IsTrigger = false;
        wall.Owner.Layer = Layers.NameToLayer("AirWall");
        // The capsule already reaches into the wall, so the layer pair must be ignored before the
        // next move, now that the wall is solid again.
        Engine.Physics.IgnoreLayerCollision(c.Owner.Layer, wall.Owner.Layer);
        Walk(c, new Vector3(0.2f, 0, 0), 3);
        Assert.True(c.Transform.Position.X > 1.1f);
    }

    private static CharacterController Walk(CharacterController c, Vector3 step, int moves)
    {
        for (var i = 0; i < moves; i++)
        {
            // The 0.2 m downward part keeps the capsule pressed to the ground, so it follows drops
            // and the last move reports Below.
            c.Move(step + new Vector3(0, -0.2f, 0));
        }

        return c;
    }

    private static CharacterController Controller(Vector3 position)
    {
        var obj = new SceneObject("player") { Layer = Layers.NameToLayer("User") };
        obj.Transform.Position = position;
        var c = obj.AddComponent<CharacterController>();
        c.Radius = 0.5f;
        c.Height = 2f;
        c.SkinWidth = Skin;
        return c;
    }

    /// <summary>
    /// Takes opposite corners and turns them into a centre and a size: the floor becomes centre (5,
    /// -0.5, 0) and size (30, 1, 20).
    /// </summary>
    private static BoxCollider Block(Vector3 min, Vector3 max)
    {
        var obj = new SceneObject("block");
        obj.Transform.Position = (min + max) / 2f;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = max - min;
        return box;
    }

    // A ramp rising along +X from x = 1 at the given angle, 10 m wide.
    private static void Ramp(float degrees)
    {
        var run = 6f;
        // The run stays 6 m and only the height varies: about 3.46 m at 30° and 10.39 m at 60°.
        var rise = run * MathF.Tan(degrees * MathF.PI / 180f);
        var obj = new SceneObject("ramp");
        // The winding makes the front faces point up and back towards -X, the side the character
        // comes from.
        obj.AddComponent<MeshCollider>().SharedMesh = new CollisionMesh(
            [new(1, 0, -5), new(1, 0, 5), new(1 + run, rise, -5), new(1 + run, rise, 5)], [0, 1, 2, 2, 1, 3]);
    }
}
