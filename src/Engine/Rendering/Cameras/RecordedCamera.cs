namespace Tovrin.Engine;

/// <summary>One camera of a frame as the null backend saw it.</summary>
public sealed class RecordedCamera
{
    internal RecordedCamera(Camera camera) => Camera = camera;

    public Camera Camera { get; private set; }

    public RenderTexture? Target { get; private set; }

    public CameraClearFlags ClearFlags { get; private set; }

    /// <summary>The colour the viewport was cleared to (sky or background), when it was cleared with one.</summary>
    public Color ClearColor { get; private set; }

    /// <summary>The draws, in the order they would be issued.</summary>
    public List<DrawItem> Draws { get; } = [];

    internal void Fill(Camera camera)
    {
        Camera = camera;
        Target = camera.TargetTexture;
        ClearFlags = camera.ClearFlags;
        ClearColor = camera.ClearFlags == CameraClearFlags.Skybox ? RenderSettings.SkyColor : camera.BackgroundColor;
        Draws.Clear();
    }
}
