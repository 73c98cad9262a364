using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>Turns a model about its own up axis while the pointer drags on it, against the pointer's movement.</summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's field names.")]
public class ModelRotate : Component, IDragHandler
{
    /// <summary>Degrees of turn per unit of horizontal pointer movement.</summary>
    public float speed = 6f;

    public void OnDrag(PointerEventData eventData) =>
        Transform.Rotate(new Vector3(0f, -eventData.Delta.X * SelectRotateModel.MouseAxisPerPixel * speed, 0f), Space.Self);
}
