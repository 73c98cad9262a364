/*
 * Each update compares the camera's field of view or orthographic size with the value last seen,
 * and a change beyond 0.0001 rescales the object from its standard scale.
 */
using System.Numerics;
using Tovrin.Engine;

/// <summary>Keeps the object's scale proportional to a camera's field of view (or orthographic size).</summary>
public sealed class AnchorToCamera : Component
{
    public Camera? mCamera;
    public float mStandardFieldOfView = 40f;
    public float mStandardOrthographicSize = 5f;
    public Vector3 mStandardScale = Vector3.One;

    /// <summary>
    /// Kept per projection; Start seeds both with the standards, so a camera already at its
    /// standard leaves the object's existing scale alone.
    /// </summary>
    [NotCloned]
    private float mCurFieldView = 40f, mCurOrthographicSize = 5f;

    protected override void Start()
    {
        if (mCamera is not null)
        {
            mCurFieldView = mStandardFieldOfView;
            mCurOrthographicSize = mStandardOrthographicSize;
        }
    }

    protected override void Update()
    {
        if (mCamera is null)
        {
            return;
        }

        if (mCamera.Orthographic)
        {
            Follow(mCamera.OrthographicSize, ref mCurOrthographicSize, mStandardOrthographicSize);
        }
        else
        {
            Follow(mCamera.FieldOfView, ref mCurFieldView, mStandardFieldOfView);
        }
    }

    private void Follow(float value, ref float last, float standard)
    {
        if (MathF.Abs(value - last) <= 0.0001f)
        {
            return;
        }

        last = value;
        if (value < 0.001f || standard < 0.001f)
        {
            return;
        }

        // Computed from the standard scale, not the current one, so changes don't accumulate: a
        // field of view of 60 against 40 gives 1.5 times mStandardScale.
        Transform.LocalScale = mStandardScale * (value / standard);
    }
}
