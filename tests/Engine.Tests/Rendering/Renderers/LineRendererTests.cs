/*
 * Sets up line renderers, runs headless frames and inspects the ribbon mesh that the null backend
 * recorded for drawing. A typical test makes a line with `Line`, places a camera with
 * `MainCamera`, then calls `DrawnMesh`, which steps one frame and picks out the line's draw. The
 * camera has to exist before that step, because the draws are read from the frame's first camera.
 * The ribbon holds two vertices per point, so point i owns vertices 2i and 2i + 1, and the
 * assertions index the mesh that way.
 */
using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.Rendering;

/// <summary>The ribbon a line builds: where its edges lie, how it blends, when it is rebuilt, what it refuses.</summary>
[Collection(EngineWorld.Collection)]
public sealed class LineRendererTests : IDisposable
{
    private readonly EngineWorld m_world = new();
    private readonly NullBackend m_backend = new();

    /// <summary>
    /// Field initialisers run before this body, so the world already exists when the backend is
    /// handed to the loop.
    /// </summary>
    public LineRendererTests() => EngineLoop.RenderBackend = m_backend;

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void A_straight_line_lies_in_the_object_s_plane_with_widths_and_colours_blended_by_length()
    {
        var line = Line(LineAlignment.TransformZ, new(0, 0, 0), new(1, 0, 0), new(4, 0, 0));
        line.StartWidth = 0.2f;
        line.EndWidth = 1f;
        line.StartColor = new Color(1, 0, 0);
        line.EndColor = new Color(0, 0, 1);
        MainCamera(new Vector3(0, 0, -10), Quaternion.Identity);

        var mesh = DrawnMesh(line);

        // Point 1 is a quarter of the way along: width 0.4, a quarter blue.
        Assert.Equal(6, mesh.VertexCount);
        // Vertices 2 and 3 are the two edges of point 1, so their distance is the ribbon's width
        // there.
        Assert.Equal(0.4f, Vector3.Distance(mesh.Vertices[2], mesh.Vertices[3]), 4);
        Assert.All(mesh.Vertices.ToArray(), v => Assert.Equal(0f, v.Z, 5));
        // Vertex 5 is the second edge of the last point: half of the end width of 1 above the
        // line. The odd vertices are the upper edge, which is also where the second texture
        // coordinate is 1.
        Assert.Equal(new Vector3(4, 0.5f, 0), mesh.Vertices[5]);
        Assert.Equal((Color32)new Color(0.75f, 0, 0.25f), mesh.Colors[2]);
        Assert.Equal(new Vector2(0.25f, 1f), mesh.Uv[3]);
    }

    [Fact]
    public void A_line_facing_the_view_turns_its_width_across_the_camera_s_sight()
    {
        var line = Line(LineAlignment.View, new(-2, 0, 5), new(2, 0, 5));
        line.StartWidth = line.EndWidth = 0.5f;
        // The pitch of 90 degrees makes the camera look down Y while the line runs along X. A
        // width at right angles to both can lie along Z alone; which way it points is left open,
        // hence the `Abs` below.
        MainCamera(new Vector3(0, 10, 5), Mathematics.Euler(90, 0, 0));

        var mesh = DrawnMesh(line);

        // Seen from straight above, the ribbon lies flat on the ground: its width runs along Z.
        var across = mesh.Vertices[1] - mesh.Vertices[0];
        Assert.Equal(0.5f, across.Length(), 4);
        Assert.Equal(0f, across.Y, 4);
        Assert.Equal(0.5f, MathF.Abs(across.Z), 4);
    }

    [Fact]
    public void A_bend_keeps_the_ribbon_s_width_and_a_closed_line_joins_its_ends()
    {
        // The first leg runs along X and the second along Y, so the path turns by 90 degrees at
        // (2, 0, 0), the point that owns vertices 2 and 3.
        var line = Line(LineAlignment.TransformZ, new(0, 0, 0), new(2, 0, 0), new(2, 2, 0));
        line.StartWidth = line.EndWidth = 1f;
        MainCamera(new Vector3(0, 0, -10), Quaternion.Identity);

        var corner = DrawnMesh(line);
        // At the right-angle corner the edge points sit on the diagonal, √2 × half the width from the corner.
        Assert.Equal(MathF.Sqrt(2f) * 0.5f, Vector3.Distance(corner.Vertices[2], new Vector3(2, 0, 0)), 4);

        // Closing the path adds a third segment back to the start, and the first point's pair of
        // vertices is repeated at the end: 4 × 2 = 8 vertices. Twelve indices per segment are four
        // triangles, twice what a flat quad needs. The open line's corner is measured before this,
        // since a redraw rebuilds the mesh in place.
        line.Loop = true;
        var loop = DrawnMesh(line);
        Assert.Equal(8, loop.VertexCount);
        Assert.Equal(loop.Vertices[0], loop.Vertices[6]);
        Assert.Equal(3 * 12, loop.IndexCount);
    }

    [Fact]
    public void A_still_line_is_not_rebuilt_and_world_points_stay_put_when_the_object_moves()
    {
        var line = Line(LineAlignment.TransformZ, new(0, 0, 0), new(3, 0, 0));
        MainCamera(new Vector3(0, 0, -10), Quaternion.Identity);
        var mesh = DrawnMesh(line);
        var version = mesh.Version;

        // Nothing changed between the two frames, so the same version means the ribbon was reused
        // as it was.
        HeadlessHost.Step();
        Assert.Equal(version, mesh.Version);

        // Vertices are stored in the object's own space, so a moved object needs a rebuild even
        // though its points stay put in the world. The point at X 3 becomes −7 relative to an
        // object at X 10, and the object's matrix brings it back to 3.
        line.Transform.Position = new Vector3(10, 0, 0);
        DrawnMesh(line);
        Assert.NotEqual(version, mesh.Version);
        var world = Vector3.Transform(mesh.Vertices[2], line.Transform.LocalToWorld);
        Assert.Equal(3f, world.X, 4);

        // The same stored point now counts as an offset from the object, so it lands at 10 + 3 =
        // 13.
        line.UseWorldSpace = false;
        DrawnMesh(line);
        world = Vector3.Transform(mesh.Vertices[2], line.Transform.LocalToWorld);
        Assert.Equal(13f, world.X, 4);
    }

    [Fact]
    public void Lines_draw_only_with_two_points_and_a_material_and_refuse_bad_input()
    {
        // With a single point there is no segment to draw; the camera is still recorded, but its
        // list of draws is empty.
        var line = Line(LineAlignment.View, new Vector3(0, 0, 5));
        MainCamera(Vector3.Zero, Quaternion.Identity);
        HeadlessHost.Step();
        Assert.Empty(m_backend.LastFrameCameras[0].Draws);

        // The count has to grow first, because `SetPosition` refuses an index equal to or above
        // it, as the call with index 2 shows below.
        line.PositionCount = 2;
        line.SetPosition(1, new Vector3(1, 0, 5));
        // The line now has its two points, so the missing material is the one thing left to keep
        // it from drawing.
        line.SharedMaterial = null;
        HeadlessHost.Step();
        Assert.Empty(m_backend.LastFrameCameras[0].Draws);

        Assert.Throws<ArgumentException>(() => line.SetPosition(0, new Vector3(float.NaN, 0, 0)));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(2, Vector3.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.PositionCount = -1);
        // Two vertices per point mean that this many points would need twice what a mesh can hold.
        Assert.Throws<ArgumentOutOfRangeException>(() => line.PositionCount = Mesh.MaxVertices);
        // A width that is not a number doesn't throw like a bad position does; it reads back as 0.
        line.StartWidth = float.NaN;
        Assert.Equal(0f, line.StartWidth);
        // The refused calls above must have left the stored points alone.
        Assert.Equal(new Vector3(1, 0, 5), line.GetPosition(1));
    }

    private static LineRenderer Line(LineAlignment alignment, params Vector3[] points)
    {
        var line = new SceneObject("Line").AddComponent<LineRenderer>();
        line.Alignment = alignment;
        line.SetPositions(points);
        line.SharedMaterial = new Material(Shader.Find(Shader.UnlitName));
        return line;
    }

    private static void MainCamera(Vector3 position, Quaternion rotation)
    {
        var camera = new SceneObject("Main") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = position;
        camera.Transform.Rotation = rotation;
    }

    /// <summary>
    /// Each call advances the engine by one frame, so changes made to the line beforehand are in
    /// the mesh it returns. `Assert.Single` also fails if the line was drawn twice.
    /// </summary>
    private Mesh DrawnMesh(LineRenderer line)
    {
        HeadlessHost.Step();
        return Assert.Single(m_backend.LastFrameCameras[0].Draws, d => d.Renderer == line).Mesh;
    }
}
