using Tovrin.Engine;

namespace Tovrin.Common;

/// <summary>
/// Base of the manager singletons: every <see cref="Singleton{T}"/> joins one list, in the order its first
/// access finished <see cref="OnInit"/>, and the list is walked for the per-frame update, reconnection,
/// server switch and return to login.
/// </summary>
public abstract class BaseManager
{
    private static readonly Owned<List<BaseManager>> s_ManagerList = CoreStatics.OwnNew(static () => new List<BaseManager>());

    /// <summary>The managers in walk order (a copy).</summary>
    internal static IReadOnlyList<BaseManager> Managers => [.. s_ManagerList.Value];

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

    internal static void Register(BaseManager manager) => s_ManagerList.Value.Add(manager);

    // The count is read afresh each step, so a manager created during the walk is visited in the same walk.
    // One failing manager is logged and the walk goes on: the others must still hear about a reconnect or a
    // return to login.
    private static void Walk(Action<BaseManager, float> call, float deltaTime, string what)
    {
        var managers = s_ManagerList.Value;
        for (var i = 0; i < managers.Count; i++)
        {
            var manager = managers[i];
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
