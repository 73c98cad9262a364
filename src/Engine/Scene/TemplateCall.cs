using System.Reflection;

namespace Tovrin.Engine;

/// <summary>
/// A call a template wires to an event: a public method without arguments, by name, on the first component of the
/// target object that has one (<c>{"Target": {"ref": "path"}, "Method": "Play", "OneShot": true}</c>). A missing
/// target or method, or a method that throws, is logged and the caller goes on.
/// </summary>
[ClonedByValue]
public sealed class TemplateCall
{
    public SceneObject? Target;
    public string Method = "";

    /// <summary>Dropped from its list after it ran once.</summary>
    public bool OneShot;

    public void Invoke()
    {
        if (!Target.IsAlive() || string.IsNullOrEmpty(Method))
        {
            Log.Error($"A template call has no live target or no method (\"{Method}\")");
            return;
        }

        foreach (var component in Target.GetComponents<Component>())
        {
            if (component.GetType().GetMethod(Method, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes) is not { } found)
            {
                continue;
            }

            try
            {
                found.Invoke(component, null);
            }
            catch (TargetInvocationException e)
            {
                Log.Error($"The template call {component.GetType().Name}.{Method} on \"{Target.Name}\" failed", e.InnerException ?? e);
            }

            return;
        }

        Log.Error($"No component of \"{Target.Name}\" has a method \"{Method}\" for a template call");
    }

    /// <summary>Runs every call of the list in order, dropping the one-shot ones.</summary>
    public static void InvokeAll(List<TemplateCall>? calls)
    {
        if (calls is null)
        {
            return;
        }

        for (int i = 0; i < calls.Count; i++)
        {
            var call = calls[i];
            call.Invoke();
            if (call.OneShot && i < calls.Count && ReferenceEquals(calls[i], call))
            {
                calls.RemoveAt(i--);
            }
        }
    }
}
