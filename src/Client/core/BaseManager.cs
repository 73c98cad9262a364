using Tovrin.Engine;

namespace Tovrin.Common;

/// <summary>
/// Base of the manager singletons: every <see cref="Singleton{T}"/> joins one list, in the order its first
/// access finished <see cref="OnInit"/>, and the list is walked for the per-frame update, reconnection,
/// server switch and return to login.
/// </summary>
public abstract class BaseManager
{
    protected static readonly List<BaseManager> s_ManagerList = [];

    /// <summary>The managers in walk order (a copy).</summary>
    internal static IReadOnlyList<BaseManager> Managers => [.. s_ManagerList];

    public abstract void OnInit();

    public abstract void OnUpdate(float deltaTime);

    public abstract void OnReConnect();

    public abstract void Clear();

    public virtual void ReturnLogin()
    {
    }

    public static void UpdateAll(float deltaTime) => Walk(static (m, dt) => m.OnUpdate(dt), deltaTime, "OnUpdate");

    public static void ReConnectAll() => Walk(static (m, _) => m.OnReConnect(), 0f, "OnReConnect");

    public static void ClearAll() => Walk(static (m, _) => m.Clear(), 0f, "Clear");

    public static void ReturnLoginAll() => Walk(static (m, _) => m.ReturnLogin(), 0f, "ReturnLogin");

    internal static void Register(BaseManager manager) => s_ManagerList.Add(manager);

    internal static void ResetList() => s_ManagerList.Clear();

    // The count is read afresh each step, so a manager created during the walk is visited in the same walk.
    // One failing manager is logged and the walk goes on: the others must still hear about a reconnect or a
    // return to login.
    private static void Walk(Action<BaseManager, float> call, float deltaTime, string what)
    {
        for (var i = 0; i < s_ManagerList.Count; i++)
        {
            var manager = s_ManagerList[i];
            if (manager == null)
            {
                continue;
            }

            try
            {
                call(manager, deltaTime);
            }
            catch (Exception e)
            {
                Log.Error($"{manager.GetType().Name}.{what} failed", e);
            }
        }
    }
}

/// <summary>
/// A manager singleton: the first <see cref="GetInstance"/> constructs it, stores it, runs its
/// <see cref="BaseManager.OnInit"/> and appends it to the manager list. A failing OnInit propagates to the
/// caller; the instance stays stored but is not listed.
/// </summary>
public abstract class Singleton<T> : BaseManager
    where T : Singleton<T>, new()
{
    protected static T? s_Instance;

    public static T instance => GetInstance();

    public static T GetInstance()
    {
        if (s_Instance == null)
        {
            var created = new T();
            s_Instance = created;
            SingletonRegistry.OnCreated(static () => s_Instance = null);
            created.OnInit();
            Register(created);
        }

        return s_Instance;
    }
}

/// <summary>A plain lazily created singleton with no lifecycle, safe to reach first from any thread.</summary>
public class SingletonBase<T>
    where T : class, new()
{
    private static readonly object syslock = new();
    private static volatile T? _instance;

    public static T GetInstance()
    {
        if (_instance == null)
        {
            lock (syslock)
            {
                if (_instance == null)
                {
                    _instance = new T();
                    SingletonRegistry.OnCreated(static () => _instance = null);
                }
            }
        }

        return _instance;
    }
}
