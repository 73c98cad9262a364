namespace Tovrin.Engine;

/// <summary>A capsule around <see cref="RoundCollider.Center"/> along one local axis (<see cref="Direction"/>: 0 X, 1 Y, 2 Z).</summary>
public sealed class CapsuleCollider : CapsuleShapedCollider
{
    private int m_direction = 1;

    public int Direction
    {
        get => m_direction;
        set
        {
            m_direction = Math.Clamp(value, 0, 2);
            ShapeChanged();
        }
    }

    internal override int Axis => m_direction;
}
