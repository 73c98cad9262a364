using System.Runtime.CompilerServices;
using Tovrin.Engine;

namespace Tovrin.Common;

/// <summary>
/// The start-up facade: named commands and named manager components on the root object "GameManager".
/// Its one command, "StartUp", adds the root managers and is then removed, so start-up runs once.
/// </summary>
public sealed partial class AppFacade
{
    public const string StartUpName = "StartUp";
    public const string LuaManagerName = "LuaManager";
    public const string TimerManagerName = "TimeManager";
    public const string GameName = "TovrinGame";

    private static readonly Owned<AppFacade?> s_instance = CoreStatics.Own<AppFacade?>(null);

    private readonly Dictionary<string, Type> m_Commands = [];
    private readonly Dictionary<string, Component> m_Managers = [];
    private readonly Dictionary<string, List<AppView>> m_Views = [];
    private SceneObject? m_GameManager;
    private int m_ManagersVersion;

    // Read on every call into the scripts: the common case stays small enough to inline.
    public static AppFacade Instance => s_instance.Value ?? Create();

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static AppFacade Create() => s_instance.Value = new AppFacade();

    /// <summary>The first scene's "GameManager", looked up once; null when the scene lacks it.</summary>
    public SceneObject? AppGameManager
    {
        get
        {
            if (!m_GameManager.IsAlive())
            {
                m_GameManager = SceneObject.Find("GameManager");
            }

            return m_GameManager;
        }
    }

    public void StartUp()
    {
        SendMessageCommand(StartUpName);
        RemoveCommand(StartUpName);
    }

    public void RegisterCommand(string name, Type commandType) => m_Commands[name] = commandType;

    public void RemoveCommand(string name) => m_Commands.Remove(name);

    public bool HasCommand(string name) => m_Commands.ContainsKey(name);

    /// <summary>Whether a note on the channel reaches a command or a view (else it need not be written).</summary>
    public bool Hears(string name) =>
        (m_Commands.Count != 0 && m_Commands.ContainsKey(name)) || (m_Views.Count != 0 && m_Views.ContainsKey(name));

    /// <summary>Runs a new command of the type registered under the name, or hands the message to that name's views.</summary>
    public void SendMessageCommand(string name, object? body = null)
    {
        // Most notes go to channels nobody listens to (every call into the scripts posts one): no lookup then.
        if (m_Commands.Count != 0 && m_Commands.TryGetValue(name, out var type))
        {
            var command = (ControllerCommand)Activator.CreateInstance(type)!;
            command.Execute(body);
            return;
        }

        if (m_Views.Count != 0 && m_Views.TryGetValue(name, out var views))
        {
            foreach (var view in views.ToArray())
            {
                view.OnMessage(name, body);
            }
        }
    }

    public void RegisterView(string name, AppView view)
    {
        if (!m_Views.TryGetValue(name, out var views))
        {
            views = [];
            m_Views.Add(name, views);
        }

        if (!views.Contains(view))
        {
            views.Add(view);
        }
    }

    public void RemoveView(AppView view)
    {
        foreach (var views in m_Views.Values)
        {
            views.Remove(view);
        }
    }

    /// <summary>
    /// The manager registered under <paramref name="name"/>, or a new component T on "GameManager" registered
    /// under it. Null when the scene has no "GameManager": start-up cannot go on without it.
    /// </summary>
    public T? AddManager<T>(string name)
        where T : Component, new()
    {
        if (m_Managers.TryGetValue(name, out var existing) && existing.IsAlive())
        {
            return existing as T;
        }

        var root = AppGameManager;
        if (root == null)
        {
            Log.Error("AddManager " + name + ": the scene has no object \"GameManager\"");
            return null;
        }

        var manager = root.AddComponent<T>();
        m_Managers[name] = manager;
        m_ManagersVersion++;
        return manager;
    }

    /// <summary>Changes whenever a name gets another manager, so that a caller may keep what it looked up.</summary>
    internal int ManagersVersion => m_ManagersVersion;

    public T? GetManager<T>(string name)
        where T : Component =>
        m_Managers.TryGetValue(name, out var manager) && manager.IsAlive() ? manager as T : null;
}
