using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Tests.Config;

namespace Tovrin.Tests.Actor.Fx;

/// <summary>Effect templates handed straight to the effect cache, and the records that name them.</summary>
internal static class FxFixture
{
    /// <summary>An effect template under the key: an <see cref="FxSetting"/> root and, with a duration, a non-looping system of that length.</summary>
    public static SceneObject Template(string key, float duration = 0f, params (string Name, int Mask)[] parts)
    {
        // A complete install: the effect's content is here, so the manager hands out a real instance.
        MiniClientManager.GetInstance().SetMiniClientInfo(false, false);
        var root = new SceneObject("_t_" + key);
        var setting = root.AddComponent<FxSetting>();
        if (duration > 0f)
        {
            var ps = root.AddComponent<ParticleSystem>();
            ps.Looping = false;
            ps.Duration = duration;
            ps.PlayOnAwake = false;
        }

        foreach (var (name, mask) in parts)
        {
            var part = new SceneObject(name);
            part.Transform.SetParent(root.Transform, false);
            setting.m_FxResSetList.Add(new FxSetting.FxResSet { fxlevel = mask, gameobject = part });
        }

        FxResManager.instance.AddResTemplete(key, root);
        return root;
    }

    /// <summary>Templates for each key that has none yet.</summary>
    public static void Templates(params string[] keys)
    {
        foreach (var key in keys)
        {
            if (!FxResManager.instance.HasTemplate(key))
            {
                Template(key);
            }
        }
    }

    /// <summary>A set of one looping effect on the actor's own transform, its template made.</summary>
    public static ConfAnimationFxSet Set(FakeConfigs configs, int id, string fxName = "fx_test")
    {
        Templates(fxName);
        var set = new ConfAnimationFxSet { id = id };
        set.effect_list.Add(new ConfEffect { id = id, fx_Name = fxName, fx_RepeatMode = 1 });
        configs.Add(id, set);
        return set;
    }
}
