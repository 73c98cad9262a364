using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Tovrin.Common.ClientEvent;
using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>
/// Turns a shown model about its own up axis while the pointer drags across it (against the pointer's
/// movement), once per frame that received a drag; a click on the model tells the scripts (event 2016).
/// </summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's field names.")]
public class ModelRotate : Component, IPointerDownHandler, IDragHandler, IPointerClickHandler
{
    /// <summary>A drag event arrived since the last frame.</summary>
    public bool onDrag;

    /// <summary>Degrees of turn per unit of horizontal pointer movement.</summary>
    public float speed = 6f;

    /// <summary>The last horizontal pointer movement, negated.</summary>
    public float X;

    public void OnPointerDown(PointerEventData eventData) => X = 0f;

    public void OnDrag(PointerEventData eventData)
    {
        onDrag = true;
        X = -eventData.Delta.X * SelectRotateModel.MouseAxisPerPixel;
    }

    public void OnPointerClick(PointerEventData eventData) =>
        ClientEventManager.PushEventToLua(ClientEventID.CE_Show_Model, true, 0);

    protected override void LateUpdate()
    {
        var effective = onDrag ? speed : 0f;
        if (effective != 0f && X != 0f)
        {
            Transform.Rotate(new Vector3(0f, X * effective, 0f), Space.Self);
        }

        if (!Input.GetMouseButtonDown(0))
        {
            onDrag = false;
        }
    }
}
