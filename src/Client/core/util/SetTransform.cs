using System.Numerics;
using Tovrin.Engine;

/// <summary>Puts its object back at an authored local position when content invokes <see cref="ResetAction"/>.</summary>
public class SetTransform : Component
{
    public Vector3 pos;

    public void ResetAction() => Transform.LocalPosition = pos;
}
