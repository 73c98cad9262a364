using System.Collections.Immutable;
using Tovrin.Engine;

namespace Tovrin.Common;

/// <summary>
/// Debug view of the framework's messages (update, extract, download, progress): each one it hears is logged.
/// </summary>
public class AppView : Component
{
    public static readonly ImmutableArray<string> MessageNames = ["UpdateMessage", "UpdateExtract", "UpdateDownload", "UpdateProgress"];

    protected override void Awake()
    {
        foreach (var name in MessageNames)
        {
            AppFacade.Instance.RegisterView(name, this);
        }
    }

    protected override void OnDestroy() => AppFacade.Instance.RemoveView(this);

    public void OnMessage(string name, object? body) => Log.Info("[" + name + "] " + body);
}
