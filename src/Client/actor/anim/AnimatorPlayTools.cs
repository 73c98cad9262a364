using System.Collections;
using System.Numerics;
using Tovrin.Engine;

/// <summary>
/// Plays a state of its object's animator after a delay, starting <see cref="fixed_time"/> seconds into it, hiding the
/// object (scale zero) and holding the animator while it waits. Disabling it mid-delay leaves the object hidden
/// until the next enable has waited out its delay.
/// </summary>
public class AnimatorPlayTools : Component
{
    public Animator? mAnimator;
    public string stateName = "";
    public float delay_time;
    public float fixed_time;
    public bool disable_obj = true;

    [NotCloned]
    public Vector3 mSrcScale;

    protected override void Awake()
    {
        if (!mAnimator.IsAlive())
        {
            mAnimator = GetComponent<Animator>();
        }

        mSrcScale = Transform.LocalScale;
    }

    protected override void OnEnable()
    {
        if (mAnimator.IsAlive())
        {
            StartRoutine(Play(mAnimator));
        }
    }

    private IEnumerator Play(Animator animator)
    {
        if (delay_time > 0f)
        {
            if (disable_obj)
            {
                Transform.LocalScale = Vector3.Zero;
            }

            animator.Enabled = false;
            yield return Wait.Seconds(delay_time);
            if (disable_obj)
            {
                Transform.LocalScale = mSrcScale;
            }

            animator.Enabled = true;
        }

        animator.PlayInFixedTime(stateName, 0, Math.Max(0f, fixed_time));
    }
}
