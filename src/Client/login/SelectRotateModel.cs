using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>
/// The holder of the select-role preview model in the login scene, turned by dragging on its collider. A model
/// attached before the holder exists waits, with its placement, until the holder is created.
/// </summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's field and member names.")]
public class SelectRotateModel : Component, IPointerDownHandler, IDragHandler
{
    /// <summary>Units of the horizontal pointer axis per pixel of pointer movement.</summary>
    public const float MouseAxisPerPixel = 0.1f;

    private static readonly Owned<SelectRotateModel?> s_instance = LoginStatics.Own<SelectRotateModel?>(null);
    private static readonly Owned<Waiting> s_waiting = LoginStatics.OwnNew(static () => new Waiting());

    /// <summary>A drag on the holder is under way this frame.</summary>
    public bool onDrag;

    /// <summary>Degrees of turn per unit of horizontal pointer movement.</summary>
    public float speed = 6f;

    /// <summary>The speed applied in the last frame (0 without a drag).</summary>
    public float zSpeed;

    /// <summary>The last horizontal pointer movement, sign reversed.</summary>
    public float X;

    /// <summary>The holder of the loaded scene; none while no scene has one.</summary>
    public static SelectRotateModel? instance { get => s_instance.Value.IsAlive() ? s_instance.Value : null; private set => s_instance.Value = value; }

    /// <summary>The model waiting for a holder, or none.</summary>
    public static Transform? s_AttackObj => s_waiting.Value.Model;

    public static Vector3 s_AttachPos => s_waiting.Value.Position;

    public static Vector3 s_AttachEuler => s_waiting.Value.Euler;

    public static Vector3 s_AttachScale => s_waiting.Value.Scale;

    /// <summary>
    /// Puts a model under the holder with its local placement, turning the holder back to zero; without a holder
    /// the model waits for one. A model held before stays: the preview manager removes it, not the holder.
    /// </summary>
    public static void AttachObj(Transform? tran, Vector3 localPos, Vector3 localEuler, Vector3 localScale)
    {
        if (instance is { } holder)
        {
            holder.Attach(tran, localPos, localEuler, localScale);
            return;
        }

        s_waiting.Value.Set(tran, localPos, localEuler, localScale);
    }

    public void OnPointerDown(PointerEventData eventData) => X = 0f;

    public void OnDrag(PointerEventData eventData)
    {
        onDrag = true;
        X = -eventData.Delta.X * MouseAxisPerPixel;
    }

    protected override void Awake()
    {
        instance = this;
        var waiting = s_waiting.Value;
        Attach(waiting.Model, waiting.Position, waiting.Euler, waiting.Scale);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance.Value, this))
        {
            instance = null;
        }

        s_waiting.Value.Reset();
    }

    protected override void LateUpdate()
    {
        zSpeed = onDrag ? X * speed : 0f;
        if (zSpeed != 0f)
        {
            Transform.Rotate(new Vector3(0f, zSpeed, 0f), Space.World);
        }

        // The press that starts a drag comes before the drag's first call: keep the flag through that frame.
        if (!Input.GetMouseButtonDown(0))
        {
            onDrag = false;
        }
    }

    private void Attach(Transform? tran, Vector3 localPos, Vector3 localEuler, Vector3 localScale)
    {
        Transform.LocalEulerAngles = Vector3.Zero;
        s_waiting.Value.Reset();
        if (!tran.IsAlive())
        {
            return;
        }

        tran.SetParent(Transform, false);
        tran.LocalPosition = localPos;
        tran.LocalScale = localScale;
        tran.LocalEulerAngles = localEuler;
    }

    /// <summary>A model waiting for the holder, with its local placement.</summary>
    private sealed class Waiting
    {
        public Transform? Model { get; private set; }

        public Vector3 Position { get; private set; }

        public Vector3 Euler { get; private set; }

        public Vector3 Scale { get; private set; } = Vector3.One;

        public void Set(Transform? model, Vector3 position, Vector3 euler, Vector3 scale)
        {
            Model = model;
            Position = position;
            Euler = euler;
            Scale = scale;
        }

        public void Reset() => Set(null, Vector3.Zero, Vector3.Zero, Vector3.One);
    }
}
