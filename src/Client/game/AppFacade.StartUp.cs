namespace Tovrin.Common;

/// <summary>The facade's one command is the start-up composition's, so the facade itself knows no subsystem.</summary>
public sealed partial class AppFacade
{
    private AppFacade() => RegisterCommand(StartUpName, typeof(StartUpCommand));
}
