/// <summary>
/// The simple animation state machine of a model (UI models and simple characters). Makes none until the simple
/// state machine is built: a model asked for one plays its current animation.
/// </summary>
public class SimpleAniFsmManager
{
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060:Remove unused parameter", Justification = "The callers' signature; the machine reads them once it exists.")]
    public static SimpleAniFsmManager? Init(int id, CharacterInstance instance, string dbName) => null;

    public void OnUpdate()
    {
    }

    public void Clear()
    {
    }
}
