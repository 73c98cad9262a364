namespace Tovrin.Engine.UI;

/// <summary>Finds what the pointer is over for one canvas or camera.</summary>
public abstract class BaseRaycaster : UIBehaviour
{
    /// <summary>The camera the hits are seen through; null for an overlay canvas.</summary>
    public abstract IUiCamera? EventCamera { get; }

    /// <summary>Results of a raycaster with a higher priority come first (overlay canvases use their sorting order).</summary>
    public virtual int SortOrderPriority => int.MinValue;

    public virtual int RenderOrderPriority => int.MinValue;

    /// <summary>Appends the hits at the pointer's position, in no particular order.</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> results);

    protected override void OnEnable() => UiSystem.State.Raycasters.Add(this);

    protected override void OnDisable() => UiSystem.State.Raycasters.Remove(this);
}
