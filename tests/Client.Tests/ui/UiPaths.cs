using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.UI;

/// <summary>UI objects by path for templates built in code: each piece found, or made with a rectangle.</summary>
internal static class UiPaths
{
    public static SceneObject At(SceneObject root, string path)
    {
        var at = root;
        foreach (var name in path.Split('/'))
        {
            at = at.Transform.Find(name)?.Owner ?? Child(at, name);
        }

        return at;
    }

    public static SceneObject Child(SceneObject? parent, string name)
    {
        var child = new SceneObject(name);
        child.AddComponent<RectTransform>();
        if (parent is not null)
        {
            child.Transform.SetParent(parent.Transform, false);
        }

        return child;
    }
}
