/*
 * On start it requests the panel by name; the load callback then parents the result here, resets
 * its local scale and position, activates it and attaches a LuaBehaviour.
 */
using System.Numerics;
using Tovrin.Engine;

/// <summary>Drops the scripts' count-down panel ("UICountDownPanel") into the object it sits on.</summary>
public class CountDownPanelToAdd : Component
{
    public const string PanelName = "UICountDownPanel";

    public void OnPanelLoaded(string panelName, SceneObject? obj)
    {
        // A load that delivers nothing leaves the slot empty.
        if (obj is null)
        {
            return;
        }

        obj.Transform.SetParent(Transform, false);
        obj.Transform.LocalScale = Vector3.One;
        obj.Transform.LocalPosition = Vector3.Zero;
        obj.SetActive(true);
        obj.AddComponent<LuaBehaviour>();
    }

    protected override void Start() => UIResManager.GetInstance().LoadUIPanel(PanelName, OnPanelLoaded, false);
}
