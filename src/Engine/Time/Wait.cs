namespace Tovrin.Engine;

public static class Wait
{
    /// <summary>Resumes at the end of the frame, after LateUpdate and rendering.</summary>
    [field: ProcessWide("a marker without state")]
    public static WaitInstruction EndOfFrame { get; } = new WaitEndOfFrame();

    /// <summary>Resumes right after the next fixed step.</summary>
    [field: ProcessWide("a marker without state")]
    public static WaitInstruction FixedStep { get; } = new WaitFixedStep();

    /// <summary>Waits this many game seconds (time scale applies). The instance may be reused.</summary>
    public static WaitInstruction Seconds(float seconds) => new WaitSeconds(seconds, real: false);

    /// <summary>Waits this many real seconds, whatever the time scale.</summary>
    public static WaitInstruction RealSeconds(float seconds) => new WaitSeconds(seconds, real: true);

    /// <summary>Resumes in the first frame in which the condition holds (checked once per frame).</summary>
    public static WaitInstruction Until(Func<bool> condition) => new WaitUntil(condition ?? throw new ArgumentNullException(nameof(condition)), expected: true);

    /// <summary>Resumes in the first frame in which the condition no longer holds.</summary>
    public static WaitInstruction While(Func<bool> condition) => new WaitUntil(condition ?? throw new ArgumentNullException(nameof(condition)), expected: false);
}

internal sealed class WaitEndOfFrame : WaitInstruction
{
}

internal sealed class WaitFixedStep : WaitInstruction
{
}

internal sealed class WaitSeconds(float seconds, bool real) : WaitInstruction
{
    public float Seconds { get; } = seconds;

    public bool Real { get; } = real;
}

internal sealed class WaitUntil(Func<bool> condition, bool expected) : WaitInstruction
{
    public bool IsSatisfied() => condition() == expected;
}
