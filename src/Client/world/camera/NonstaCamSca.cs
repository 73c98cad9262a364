using Tovrin.Engine;

/// <summary>
/// Widens a UI-scene camera's view by the UI height scale (<see cref="AutoUIScale.s_HeightScale"/>), so the 3D
/// content keeps its size beside the UI on screens narrower than the reference aspect. The window can change
/// shape at run time, so the view follows the scale whenever it changes.
/// </summary>
public sealed class NonstaCamSca : Component
{
    public Camera? mCamera;
    public float mSrcFieldOfView;
    public float mSrcOrthographicSize;

    [NotCloned]
    private float m_AppliedScale = float.NaN;

    public void RefreshSize()
    {
        if (!mCamera.IsAlive())
        {
            return;
        }

        var scale = AutoUIScale.s_HeightScale;
        m_AppliedScale = scale;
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

    protected override void LateUpdate()
    {
        if (AutoUIScale.s_HeightScale != m_AppliedScale)
        {
            RefreshSize();
        }
    }
}
