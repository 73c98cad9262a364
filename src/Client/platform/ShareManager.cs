using Tovrin.Common;
using Tovrin.Engine;

/// <summary>Sharing to other apps (registered manager). The desktop has nothing to share to: it only reports that it is initialised.</summary>
public class ShareManager : BaseSingle<ShareManager>
{
    public override void OnInit() => isInited = true;

    /// <summary>Hides one layer (<paramref name="mask"/> modulo 32) from the main camera, so a screenshot can leave it out.</summary>
    public void CloseMainCullingMask(int mask)
    {
        if (Camera.Main is { } camera)
        {
            camera.CullingMask &= ~(1 << Bit(mask));
        }
    }

    /// <summary>Shows one layer (<paramref name="mask"/> modulo 32) on the main camera again.</summary>
    public void OpenMainCullingMask(int mask)
    {
        if (Camera.Main is { } camera)
        {
            camera.CullingMask |= 1 << Bit(mask);
        }
    }

    /// <summary>The main camera renders every layer.</summary>
    public void SetMainCullingMask()
    {
        if (Camera.Main is { } camera)
        {
            camera.CullingMask = -1;
        }
    }

    // A negative layer number counts from the top, as the modulo of a shift count does.
    private static int Bit(int mask) => ((mask % 32) + 32) % 32;
}
