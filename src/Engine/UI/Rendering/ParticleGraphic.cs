using System.Numerics;

namespace Tovrin.Engine.UI;

/// <summary>
/// Draws the live particles of the particle systems in <see cref="DrawnSystems"/> as quads of its own mesh, so an
/// effect shows at this graphic's place in the UI's drawing order (between the panels it sits among) instead of
/// with the cameras. Each particle is a square facing the screen, in its colour over life; the graphic's own
/// colour only tints. It rebuilds every frame while any of its systems has particles, and the cameras leave the
/// systems it draws to it.
/// </summary>
public class ParticleGraphic : MaskableGraphic
{
    [NotCloned]
    private readonly List<ParticleSystem> m_drawnSystems = [];

    [NotCloned]
    private bool m_drewParticles;

    public ParticleGraphic() => RaycastTarget = false;

    /// <summary>The systems drawn, in drawing order.</summary>
    public List<ParticleSystem> DrawnSystems => m_drawnSystems;

    /// <summary>The particles drawn by the last mesh build.</summary>
    public int DrawnParticleCount { get; private set; }

    protected override void OnPopulateMesh(VertexHelper vertexHelper)
    {
        vertexHelper.Clear();
        int drawn = 0;
        var toLocal = Transform.WorldToLocal;
        float ownScale = MathF.Max(MathF.Abs(Transform.LossyScale.X), 1e-6f);
        foreach (var system in m_drawnSystems)
        {
            if (!system.IsAlive() || !system.Owner.ActiveInHierarchy || system.ParticleCount == 0)
            {
                continue;
            }

            var toWorld = system.Transform.LocalToWorld;
            bool local = system.SimulationSpace == ParticleSimulationSpace.Local;
            float scale = MathF.Abs(system.Transform.LossyScale.X) / ownScale;
            foreach (ref readonly var p in system.Particles)
            {
                if (drawn >= ParticleSystem.ParticleLimit)
                {
                    break;
                }

                float t = p.NormalizedAge;
                var world = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
                var centre = Vector3.Transform(world, toLocal);
                float half = p.StartSize * system.SizeOverLifetimeAt(t) * 0.5f * (local ? scale : 1f / ownScale);
                var over = system.ColorOverLifetimeAt(t);
                var c = Color;
                Color32 tint = new Color(p.StartColor.R * over.R * c.R, p.StartColor.G * over.G * c.G, p.StartColor.B * over.B * c.B, p.StartColor.A * over.A);
                var at = new Vector2(centre.X, centre.Y);
                vertexHelper.AddRect(at - new Vector2(half), at + new Vector2(half), Vector2.Zero, Vector2.One, tint);
                drawn++;
            }
        }

        DrawnParticleCount = drawn;
    }

    protected override void LateUpdate()
    {
        bool any = false;
        foreach (var system in m_drawnSystems)
        {
            if (system.IsAlive())
            {
                any |= system.ParticleCount > 0;
                system.DrawnByUiFrame = Time.FrameCount;
            }
        }

        if (any || m_drewParticles)
        {
            SetVerticesDirty();
        }

        m_drewParticles = any;
    }
}
