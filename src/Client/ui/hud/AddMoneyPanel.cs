using System.Numerics;
using Tovrin.Engine;

/// <summary>
/// A slot that loads the money bar template into itself when it starts and then tells the registered function that
/// the bar is there: once on arrival, or at once when the function comes after the bar.
/// </summary>
public class AddMoneyPanel : Component
{
    public const string MoneyBarItem = "MoneyBarItem";

    [NotCloned]
    private Action? mFunc;
    [NotCloned]
    private SceneObject? mGo;

    /// <summary>The loaded bar; none until it has arrived.</summary>
    public SceneObject? bar => mGo.IsAlive() ? mGo : null;

    /// <summary>Keeps the function in place of any earlier one; called at once when the bar is already loaded.</summary>
    public void RegisterFunc(Action? func)
    {
        mFunc = func;
        if (func != null && bar != null)
        {
            func();
        }
    }

    public void OnUIPanelLoaded(string panelName, SceneObject? obj)
    {
        if (obj == null)
        {
            return;
        }

        // A slot destroyed while its bar loaded leaves no stray copy behind.
        if (!this.IsAlive())
        {
            SceneObject.Destroy(obj);
            return;
        }

        mGo = obj;
        obj.Transform.SetParent(Transform, false);
        obj.Transform.LocalPosition = Vector3.Zero;
        obj.Transform.LocalRotation = Quaternion.Identity;
        obj.Transform.LocalScale = Vector3.One;
        obj.SetActive(true);
        mFunc?.Invoke();
    }

    protected override void Start() => UIResManager.instance.LoadUIPanel(MoneyBarItem, OnUIPanelLoaded, false);
}
