namespace Tovrin.Engine;

/// <summary>
/// A picture a camera draws into (<see cref="Camera.TargetTexture"/>), with a depth buffer. A material can sample it
/// and a raw image can show it (a model drawn into a panel): its pixels live on the GPU only.
/// </summary>
public sealed class RenderTexture : Texture, ITextureSource
{
    public const int MaxSize = 8192;

    public RenderTexture(int width, int height, string name = "")
        : base(name, Check(width), Check(height))
    {
    }

    /// <summary>A target of that size, or none when the device cannot make one (a side outside 1..its largest).</summary>
    public static RenderTexture? TryCreate(int width, int height, string name = "")
    {
        var largest = Math.Min(MaxSize, SystemInfo.MaxRenderTextureSize);
        return width >= 1 && height >= 1 && width <= largest && height <= largest ? new RenderTexture(width, height, name) : null;
    }

    /// <summary>Released textures are not drawn into any more; the GPU copy goes.</summary>
    public bool IsReleased { get; private set; }

    public void Release() => IsReleased = true;

    /// <summary>False once the device has dropped the pixels (a lost or recreated target) until <see cref="Create"/>.</summary>
    public bool IsCreated() => !m_contentsLost;

    /// <summary>Takes the texture as created again; its pixels are undefined until drawn.</summary>
    public void Create() => m_contentsLost = false;

    /// <summary>What a lost device does to the pixels: the backends call it when they had to make the target anew.</summary>
    public void LoseContents() => m_contentsLost = true;

    // Set by a backend once it holds a target for this texture, so a second one means the first was lost.
    internal bool m_onDevice;

    private bool m_contentsLost;

    /// <summary>The pixels change on the GPU as the camera draws; there is nothing to upload.</summary>
    int ITextureSource.ContentVersion => 0;

    private static int Check(int size) => size is > 0 and <= MaxSize
        ? size
        : throw new ArgumentOutOfRangeException(nameof(size), size, $"a render texture side lies in 1..{MaxSize}");
}
