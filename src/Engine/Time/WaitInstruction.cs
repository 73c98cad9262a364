namespace Tovrin.Engine;

/// <summary>
/// What a routine may yield. <c>null</c> waits one frame; another <see cref="System.Collections.IEnumerator"/>
/// runs inline and is waited for; a <see cref="Routine"/> or an <see cref="AsyncOperation"/> is waited for
/// until done. Any other value waits one frame.
/// </summary>
public abstract class WaitInstruction
{
    private protected WaitInstruction()
    {
    }
}
