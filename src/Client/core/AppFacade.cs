using Tovrin.Engine;

namespace Tovrin.Common;

/// <summary>Base of the framework's commands; a command runs once per message sent to its name.</summary>
public class ControllerCommand
{
    public virtual void Execute(object? message)
    {
    }
}

/// <summary>A framework component that reaches the Lua runtime host through the facade's manager registry.</summary>
public class FrameworkManager : Component
{
    protected static LuaManager? LuaManager => AppFacade.Instance.GetManager<LuaManager>(AppFacade.LuaManagerName);
}

/// <summary>The framework's timer host, added at start-up; the game's own timing runs on <see cref="vp_Timer"/>.</summary>
public class TimerManager : FrameworkManager
{
}

/// <summary>
/// Debug view of the framework's messages (update, extract, download, progress): each one it hears is logged.
/// </summary>
public class AppView : Component
{
    public static readonly string[] MessageNames = ["UpdateMessage", "UpdateExtract", "UpdateDownload", "UpdateProgress"];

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

/// <summary>
/// The start-up facade: named commands and named manager components on the root object "GameManager".
/// Its one command, "StartUp", adds the root managers and is then removed, so start-up runs once.
/// </summary>
public sealed class AppFacade
{
    public const string StartUpName = "StartUp";
    public const string LuaManagerName = "LuaManager";
    public const string TimerManagerName = "TimeManager";
    public const string GameName = "TovrinGame";

    private static AppFacade? s_instance;

    private readonly Dictionary<string, Type> m_Commands = [];
    private readonly Dictionary<string, Component> m_Managers = [];
    private readonly Dictionary<string, List<AppView>> m_Views = [];
    private SceneObject? m_GameManager;

    private AppFacade() => RegisterCommand(StartUpName, typeof(StartUpCommand));

    public static AppFacade Instance => s_instance ??= new AppFacade();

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

    /// <summary>Runs a new command of the type registered under the name, or hands the message to that name's views.</summary>
    public void SendMessageCommand(string name, object? body = null)
    {
        if (m_Commands.TryGetValue(name, out var type))
        {
            var command = (ControllerCommand)Activator.CreateInstance(type)!;
            command.Execute(body);
            return;
        }

        if (m_Views.TryGetValue(name, out var views))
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
        return manager;
    }

    public T? GetManager<T>(string name)
        where T : Component =>
        m_Managers.TryGetValue(name, out var manager) && manager.IsAlive() ? manager as T : null;

    internal static void ResetForTests() => s_instance = null;
}

/// <summary>Adds the three root managers to "GameManager": the Lua runtime host, the timer host, the game root.</summary>
public class StartUpCommand : ControllerCommand
{
    public override void Execute(object? message)
    {
        var generator = SceneObject.Find("GlobalGenerator");
        if (generator != null)
        {
            generator.AddComponent<AppView>();
        }

        var facade = AppFacade.Instance;
        facade.AddManager<LuaManager>(AppFacade.LuaManagerName);
        facade.AddManager<TimerManager>(AppFacade.TimerManagerName);
        facade.AddManager<TovrinGame>(AppFacade.GameName);
    }
}
