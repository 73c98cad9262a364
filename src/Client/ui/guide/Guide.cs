using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Tovrin.Common.ClientEvent;
using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>
/// The guide's spotlight on "GuidePanel/root/bg": it starts covering the whole screen and closes in on the
/// guided control, through the material's "_Center", "_SilderX" and "_SilderY"; the end of the closing is
/// reported once per restart (event 2013), and the spotlight switches itself off when it has settled.
/// </summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's field names.")]
public class Guide : Component
{
    public const string CanvasName = "Canvas10";
    public const float SmoothTime = 0.2f;
    public const float ReportDistance = 10f;

    [NotCloned]
    public Image? target;
    [NotCloned]
    public Vector4 center;
    [NotCloned]
    public float offsetX;
    [NotCloned]
    public float offsetY;
    [NotCloned]
    public float currentX;
    [NotCloned]
    public float currentY;
    [NotCloned]
    private float valueX;
    [NotCloned]
    private float valueY;
    [NotCloned]
    private float xVelocity;
    [NotCloned]
    private float yVelocity;
    [NotCloned]
    private readonly Vector3[] corners = new Vector3[4];
    [NotCloned]
    private bool is_play;

    /// <summary>The spotlight image's material; none when the image has none.</summary>
    public UiMaterial? material => Owner.GetComponent<Image>()?.Material;

    /// <summary>Measures the target again and restarts the closing from the whole screen.</summary>
    public void PlayCyc()
    {
        if (!Owner.ActiveSelf)
        {
            Owner.SetActive(true);
            return;
        }

        Measure();
    }

    /// <summary>A world point taken as a screen point, in the local coordinates of the canvas's rectangle.</summary>
    public static Vector2 WorldToCanvasPos(Canvas canvas, Vector3 world)
    {
        var camera = canvas.Owner.GetComponent<Camera>();
        RectTransformUtility.ScreenPointToLocalPointInRectangle((RectTransform)canvas.Transform, new Vector2(world.X, world.Y), camera, out var local);
        return local;
    }

    protected override void Awake() => Measure();

    protected override void OnEnable()
    {
        is_play = false;
        Measure();
    }

    protected override void Update()
    {
        valueX = Mathematics.SmoothDamp(currentX, offsetX, ref xVelocity, SmoothTime, float.PositiveInfinity, Time.DeltaTime);
        valueY = Mathematics.SmoothDamp(currentY, offsetY, ref yVelocity, SmoothTime, float.PositiveInfinity, Time.DeltaTime);
        if (MathF.Abs(offsetX - valueX) < ReportDistance && !is_play)
        {
            ClientEventManager.PushEventToLua(ClientEventID.CE_Guide_Anim_End, true, 0);
            is_play = true;
        }

        if (Mathematics.Approximately(valueX, currentX))
        {
            Owner.SetActive(false);
            is_play = false;
        }
        else
        {
            currentX = valueX;
            material?.SetFloat("_SilderX", currentX);
        }

        if (!Mathematics.Approximately(valueY, currentY))
        {
            currentY = valueY;
            material?.SetFloat("_SilderY", currentY);
        }
    }

    private void Measure()
    {
        if (!target.IsAlive() || SceneObject.Find(CanvasName)?.GetComponent<Canvas>() is not { } canvas)
        {
            return;
        }

        target.RectTransform.GetWorldCorners(corners);
        var c0 = WorldToCanvasPos(canvas, corners[0]);
        var c1 = WorldToCanvasPos(canvas, corners[1]);
        var c3 = WorldToCanvasPos(canvas, corners[3]);
        offsetX = Vector2.Distance(c0, c3) / 2f;
        offsetY = Vector2.Distance(c0, c1) / 2f;
        var mid = new Vector3(corners[0].X + ((corners[3].X - corners[0].X) / 2f), corners[0].Y + ((corners[1].Y - corners[0].Y) / 2f), 0f);
        var local = WorldToCanvasPos(canvas, mid);
        center = new Vector4(local.X, local.Y, 0f, 0f);
        material?.SetVector("_Center", center);
        ((RectTransform)canvas.Transform).GetWorldCorners(corners);
        for (var i = 0; i < 4; i++)
        {
            var distance = Vector2.Distance(WorldToCanvasPos(canvas, corners[i]), local);
            if (i is 0 or 2)
            {
                currentX = MathF.Max(currentX, distance);
            }
            else
            {
                currentY = MathF.Max(currentY, distance);
            }
        }

        material?.SetFloat("_SilderX", currentX);
        material?.SetFloat("_SilderY", currentY);
    }
}
