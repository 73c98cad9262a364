namespace Tovrin.Engine;

/// <summary>A pass over a camera's finished image (<see cref="Camera.ImageEffect"/>).</summary>
public interface IImageEffect
{
    /// <summary>
    /// Draws <paramref name="source"/>, what the camera drew, into <paramref name="destination"/> with
    /// <see cref="Graphics.Blit"/>; a null destination is the camera's own viewport. Drawing nothing leaves the
    /// viewport as it was cleared before the camera drew.
    /// </summary>
    void OnRenderImage(RenderTexture source, RenderTexture? destination);
}
