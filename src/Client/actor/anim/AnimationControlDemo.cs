using System.Numerics;
using Tovrin.Engine;

/// <summary>Spins a preview model about its own vertical axis, 20 degrees per second, when <see cref="rotate"/> is set.</summary>
public class AnimationControlDemo : Component
{
    public bool mirror;
    public bool rotate;

    protected override void Update()
    {
        if (rotate)
        {
            Transform.Rotate(new Vector3(0, 20f * Time.DeltaTime, 0), Space.Self);
        }
    }
}
