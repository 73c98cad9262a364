using Tovrin.Engine;

/// <summary>Widens a scene camera's view on screens narrower than the 1280×720 design, as the UI grows taller there.</summary>
public sealed class NonstaCamSca : Component
{
    public const float DesignWidth = 1280f;
    public const float DesignHeight = 720f;

    public Camera? mCamera;
    public float mSrcFieldOfView;
    public float mSrcOrthographicSize;

    /// <summary>1 at the design aspect or wider; on a narrower screen the height the UI is raised to over the design height.</summary>
    public static float UiHeightScale(int width, int height)
    {
        if (width <= 0 || height <= 0 || (float)width / height >= DesignWidth / DesignHeight)
        {
            return 1f;
        }

        return DesignWidth * height / width / DesignHeight;
    }

    public void RefreshSize()
    {
        if (!mCamera.IsAlive())
        {
            return;
        }

        var scale = UiHeightScale(Screen.Width, Screen.Height);
        if (mSrcFieldOfView > 0f)
        {
            mCamera.FieldOfView = Math.Min(mSrcFieldOfView * scale, 179f);
        }

        if (mSrcOrthographicSize > 0f)
        {
            mCamera.OrthographicSize = mSrcOrthographicSize * scale;
        }
    }

    protected override void Start()
    {
        mCamera ??= GetComponent<Camera>();
        if (mCamera is { } camera)
        {
            (mSrcFieldOfView, mSrcOrthographicSize) = (camera.FieldOfView, camera.OrthographicSize);
        }

        RefreshSize();
    }
}
