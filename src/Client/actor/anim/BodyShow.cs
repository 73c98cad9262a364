using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Tovrin.Engine;

/// <summary>
/// Draws a set of body points for inspection: a ball per point and, between the two balls of each connection,
/// a cube stretched to reach from one to the other.
/// </summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The names of the pose-solving tools.")]
public class BodyShow
{
    private const float DefaultThickness = 0.01f;

    /// <summary>The object holding the display.</summary>
    public SceneObject? root;

    /// <summary>One transform per point, by <see cref="AIC.EP"/> index.</summary>
    public Transform?[] balls;

    /// <summary>One cube per connection, by <see cref="AIC.EC"/> index; null where the connection is not drawn.</summary>
    public Transform?[] connects = new Transform?[AIC.connects.Length];

    private readonly Color m_connectColor;

    private Mesh? m_cube;

    /// <summary>Shows existing point transforms under <paramref name="root"/>.</summary>
    public BodyShow(SceneObject? root, Transform?[] points, Color connectColor)
    {
        this.root = root;
        balls = [.. points];
        m_connectColor = connectColor;
        CreateConnects();
        UpdateConnects(DefaultThickness);
    }

    /// <summary>Builds <paramref name="pointCount"/> balls from <paramref name="ballTemplate"/> under a new root object.</summary>
    public BodyShow(SceneObject ballTemplate, Color connectColor, Color color_mult, string root_name, float ball_size, int pointCount)
    {
        root = new SceneObject(root_name);
        root.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        m_connectColor = connectColor;
        balls = new Transform?[Math.Clamp(pointCount, 0, AIC.part_color.Length)];
        var tint = new Color(color_mult.R + 0.3f, color_mult.G + 0.3f, color_mult.B + 0.3f, color_mult.A + 1f);
        for (int i = 0; i < balls.Length; i++)
        {
            var ball = SceneObject.Instantiate(ballTemplate, root.Transform);
            ball.Name = AIC.I2S(i);
            ball.Transform.LocalScale = new Vector3(ball_size);
            var c = AIC.part_color[i];
            // Each ball gets its own copy so that colouring one leaves the template and the others alone.
            if (ball.GetComponent<Renderer>() is { Material: { } material })
            {
                material.Color = new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A);
            }

            balls[i] = ball.Transform;
        }

        CreateConnects();
        UpdateConnects(DefaultThickness);
    }

    /// <summary>Lays each drawn cube between its two balls, <paramref name="thick"/> wide across.</summary>
    public void UpdateConnects(float thick)
    {
        for (int i = 0; i < connects.Length; i++)
        {
            if (connects[i] is not { } cube || !TryEnds(i, out var from, out var to))
            {
                continue;
            }

            var a = from.Position;
            var b = to.Position;
            cube.Position = (a + b) * 0.5f;
            // The cube hangs under the from ball, so its scale is given in that ball's units.
            var s = from.LocalScale;
            cube.LocalScale = new Vector3(Vector3.Distance(a, b) / s.X, thick / s.Y, thick / s.Y);
            cube.Rotation = Mathematics.FromToRotation(Vector3.UnitX, b - a);
        }
    }

    /// <summary>Both balls of a connection; a display with fewer balls than the connection needs leaves it out.</summary>
    private bool TryEnds(int connection, [NotNullWhen(true)] out Transform? from, [NotNullWhen(true)] out Transform? to)
    {
        var (f, t) = AIC.connects[connection];
        from = (int)f < balls.Length ? balls[(int)f] : null;
        to = (int)t < balls.Length ? balls[(int)t] : null;
        return from.IsAlive() && to.IsAlive();
    }

    private void CreateConnects()
    {
        Material? shared = null;
        for (int i = 0; i < connects.Length; i++)
        {
            if (!TryEnds(i, out var from, out _))
            {
                continue;
            }

            var (f, t) = AIC.connects[i];
            var cube = new SceneObject($"{AIC.E2S(f)}_to_{AIC.E2S(t)}");
            cube.AddComponent<MeshFilter>().SharedMesh = CubeMesh();
            var renderer = cube.AddComponent<MeshRenderer>();
            shared ??= new Material(Shader.Find(Shader.LitName), "BodyShowConnect") { Color = m_connectColor };
            renderer.SharedMaterial = shared;
            if (Application.IsPlaying)
            {
                renderer.Material!.Color = m_connectColor;
            }

            cube.Transform.SetParent(from, false);
            connects[i] = cube.Transform;
        }
    }

    /// <summary>A unit cube centred on the origin, made once and shared by this display's connections.</summary>
    private Mesh CubeMesh()
    {
        if (m_cube is not null)
        {
            return m_cube;
        }

        var mesh = MeshPrimitives.Box(Vector3.One, name: "BodyShowCube");
        m_cube = mesh;
        return mesh;
    }
}
