using Tovrin.Common;
using Tovrin.Engine;

/// <summary>
/// The light of the dialog stage: one copy of the built-in light template, kept across scene loads, hung under the
/// speaker's model while a dialog shows it and back under this object, switched off, otherwise. Without the template
/// every operation does nothing and the next use tries the load again.
/// </summary>
public class DialogLight : ComponentSingleton<DialogLight>
{
    public const string LightPath = "PlayerLight/dialog_1";

    public SceneObject? mDialogObj;
    public Light? mLight;
    public string m_Light_path = LightPath;

    /// <summary>The light object, made from the template on first use; none while the template is missing.</summary>
    public SceneObject? dialog_llight
    {
        get
        {
            if (mDialogObj.IsAlive())
            {
                return mDialogObj;
            }

            if (BuiltinResources.LoadTemplate(m_Light_path) is not { } template)
            {
                return null;
            }

            var light = SceneObject.Instantiate(template, trans);
            (mDialogObj, mLight) = (light, light.GetComponent<Light>());
            return light;
        }
    }

    /// <summary>Hangs the light under <paramref name="parent"/> (under this object for none), keeping its local place, turn and scale.</summary>
    public void SetLightParent(Transform? parent)
    {
        if (dialog_llight is not { } light)
        {
            return;
        }

        var t = light.Transform;
        var (position, scale, euler) = (t.LocalPosition, t.LocalScale, t.LocalEulerAngles);
        t.SetParent(parent.IsAlive() ? parent : trans, false);
        t.LocalPosition = position;
        t.LocalScale = scale;
        t.LocalEulerAngles = euler;
    }

    /// <summary>Switches the light on or off; off also takes it back under this object.</summary>
    public void SetLightActive(bool active)
    {
        if (dialog_llight is not { } light)
        {
            return;
        }

        light.SetActive(active);
        if (mLight.IsAlive())
        {
            mLight.Enabled = active;
        }

        if (!active)
        {
            SetLightParent(null);
        }
    }
}
