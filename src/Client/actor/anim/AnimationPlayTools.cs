/*
 * Plays an object's animation each time the object is enabled, after an optional delay. Awake
 * stores the scale to return to, OnEnable starts the Play routine, and that routine and OnDisable
 * both put the stored scale back.
 */
using System.Collections;
using System.Numerics;
using Tovrin.Engine;

/// <summary>Starts the legacy animation of its object after a delay, hiding the object (scale zero) while it waits.</summary>
public class AnimationPlayTools : Component
{
    public Animation? mAnimation;
    public string stateName = "";
    public float delay_time;
    public bool disable_obj = true;

    [NotCloned]
    public Vector3 mSrcScale;

    protected override void Awake()
    {
        if (!mAnimation.IsAlive())
        {
            mAnimation = GetComponent<Animation>();
        }

        mSrcScale = Transform.LocalScale;
    }

    protected override void OnEnable()
    {
        if (mAnimation.IsAlive())
        {
            StartRoutine(Play(mAnimation));
        }
    }

    protected override void OnDisable()
    {
        // The object may be disabled while it still waits at scale zero, so the scale is restored
        // here too. A stored scale of zero is skipped, which also covers a scale that was not
        // captured yet.
        if (disable_obj && mSrcScale != Vector3.Zero)
        {
            Transform.LocalScale = mSrcScale;
        }
    }

    private IEnumerator Play(Animation animation)
    {
        if (delay_time > 0f)
        {
            animation.Stop();
            if (disable_obj)
            {
                Transform.LocalScale = Vector3.Zero;
            }

            animation.Enabled = false;
            yield return Wait.Seconds(delay_time);
            if (disable_obj)
            {
                Transform.LocalScale = mSrcScale;
            }

            animation.Enabled = true;
        }

        animation.Play();
    }
}
