using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>Clips the particle systems below it to the nearest enclosing mask, by the mask's world corners, once when it starts.</summary>
public sealed class UGUIParticleAdapterResolution : Component
{
    [NotCloned]
    private Mask? m_Mask;

    protected override void Start()
    {
        m_Mask ??= FindMask();
        if (m_Mask is null)
        {
            return;
        }

        Span<Vector3> corners = stackalloc Vector3[4];
        m_Mask.RectTransform.GetWorldCorners(corners);
        foreach (var system in GetComponentsInChildren<ParticleSystem>())
        {
            if (system.SharedMaterial is { } material)
            {
                // The shared material: every user of it takes the same rectangle.
                material.SetFloat("_MinX", corners[0].X);
                material.SetFloat("_MinY", corners[0].Y);
                material.SetFloat("_MaxX", corners[2].X);
                material.SetFloat("_MaxY", corners[2].Y);
            }
        }
    }

    private Mask? FindMask()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (t.Owner.GetComponent<Mask>() is { IsActiveAndEnabled: true } mask)
            {
                return mask;
            }
        }

        return null;
    }
}
