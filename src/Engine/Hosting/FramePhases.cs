namespace Tovrin.Engine;

/// <summary>
/// Where one frame's time went on the main thread, in milliseconds, step by step as <see cref="EngineLoop"/> runs
/// them: what makes a slow frame slow (scripts and entities, loads finishing, animation, the UI's rebuild, drawing).
/// </summary>
public readonly record struct FramePhases(
    double Update, double Loads, double Animation, double LateUpdate, double Ui, double Draw, double EndOfFrame)
{
    public double Total => Update + Loads + Animation + LateUpdate + Ui + Draw + EndOfFrame;
}
