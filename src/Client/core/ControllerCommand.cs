namespace Tovrin.Common;

/// <summary>Base of the framework's commands; a command runs once per message sent to its name.</summary>
public class ControllerCommand
{
    public virtual void Execute(object? message)
    {
    }
}
