/*
 * Copies a template object with its children and components, in passes whose order matters. Build
 * makes the new tree and records each template object and component with its copy in one map;
 * CopyFields then fills the component fields, looking references up in that map. Join puts the
 * finished tree into the scene, and only afterwards does Clone place it, parent it and, for a
 * root, activate it. Field lists are found by reflection once per type and cached.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Tovrin.Engine;

/// <summary>
/// Deep copy of an object tree. Every object and component is rebuilt first, then component fields are
/// copied: references to objects or components inside the template tree point at their copies, arrays and
/// lists are copied element by element (with the same remapping), other references are shared and
/// delegates are not copied (a clone must not call the template's handlers). The copy wakes only once it
/// is complete and in the scene.
/// </summary>
internal static class Cloner
{
    [ProcessWide("the copied fields of a type: fixed by the type")]
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    /// <summary>
    /// A given placement wins: worldPositionStays is then ignored. With neither placement nor
    /// parent, the clone stays a root with the placement Build copied.
    /// </summary>
    public static SceneObject Clone(SceneObject template, Transform? parent, bool worldPositionStays, (Vector3 Position, Quaternion Rotation)? placement)
    {
        ArgumentNullException.ThrowIfNull(template);
        ObjectDisposedException.ThrowIf(template.IsDestroyed, template);
        // Keys compare by identity, so an Equals override on a component type cannot merge two
        // entries.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var clone = Build(template, map);
        clone.Name = template.Name + "(Clone)";
        // Starts only when the map is complete, because a field may refer to a component that is
        // built later in the tree.
        foreach (var (source, copy) in map)
        {
            if (source is Component c)
            {
                CopyFields(c, (Component)copy, map);
            }
        }

        Join(clone);
        if (placement is { } p)
        {
            clone.Transform.SetParent(parent, false);
            clone.Transform.SetPositionAndRotation(p.Position, p.Rotation);
        }
        else if (parent is not null)
        {
            if (worldPositionStays)
            {
                // Keep the template's world placement under the new parent.
                clone.Transform.SetPositionAndRotation(template.Transform.Position, template.Transform.Rotation);
            }

            clone.Transform.SetParent(parent, worldPositionStays);
        }

        // Covers a clone that ended up as a root: no parent's active state reaches it, so
        // activation starts here.
        if (clone.ActiveSelf && !clone.m_activeInHierarchy && clone.Transform.m_parent is null)
        {
            Lifecycle.PropagateActive(clone, true);
        }

        return clone;
    }

    public static T CloneFor<T>(T template, Transform? parent) where T : Component
    {
        var clone = Clone(template.Owner, parent, false, null);
        // Build adds components in the template's order, so the same index finds the counterpart:
        // a template at index 2 yields the clone's component 2.
        return (T)clone.m_components[template.Owner.m_components.IndexOf(template)];
    }

    private static SceneObject Build(SceneObject source, Dictionary<EngineObject, EngineObject> map)
    {
        var sourceTransform = source.Transform;
        var transform = sourceTransform.GetType() == typeof(Transform) ? new Transform() : (Transform)Create(sourceTransform.GetType());
        var copy = new SceneObject(source.Name, register: false, transform)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        copy.SetActive(source.ActiveSelf);
        transform.CopyPlacement(sourceTransform);
        map[source] = copy;
        map[sourceTransform] = transform;

        // Index 0 is the transform, which was already created and mapped above.
        for (int i = 1; i < source.m_components.Count; i++)
        {
            var component = source.m_components[i];
            var c = Create(component.GetType());
            c.Attach(copy);
            // Writes the field directly, since the Enabled setter can run lifecycle callbacks.
            c.m_enabled = component.m_enabled;
            copy.m_components.Add(c);
            map[component] = c;
        }

        foreach (var child in sourceTransform.m_children)
        {
            var childCopy = Build(child.Owner, map);
            // Links both directions by hand, keeping child order and the local placement just
            // copied.
            childCopy.Transform.m_parent = transform;
            transform.m_children.Add(childCopy.Transform);
        }

        return copy;
    }

    /// <summary>Ends construction of the tree: it joins the scene as an (inactive-in-hierarchy) root.</summary>
    private static void Join(SceneObject obj)
    {
        obj.m_building = false;
        foreach (var child in obj.Transform.m_children)
        {
            Join(child.Owner);
        }

        // Children already have a parent, so only the top of the tree is added as a root.
        if (obj.Transform.m_parent is null)
        {
            Scene.AddRoot(obj);
        }
    }

    private static Component Create(Type type)
    {
        try
        {
            // Non-public constructors are accepted too; only a missing parameterless one is
            // translated into the clearer error below.
            return (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (MissingMethodException e)
        {
            throw new InvalidOperationException($"{type.Name} cannot be cloned: it has no parameterless constructor", e);
        }
    }

    private static void CopyFields(Component source, Component target, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var field in s_fields.GetOrAdd(source.GetType(), CollectFields))
        {
            field.SetValue(target, CopyValue(field.GetValue(source), map));
        }
    }

    private static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject obj:
                // A reference inside the template tree becomes its copy; one to an outside object
                // stays as it is.
                return map.TryGetValue(obj, out var copy) ? copy : obj;
            // An array holding a child, an outside object and null becomes a new array with the
            // child's copy, the same outside object and null. Arrays of higher rank fall through
            // to the default and are shared.
            case Array array when array.Rank == 1:
                var newArray = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (int i = 0; i < array.Length; i++)
                {
                    newArray.SetValue(CopyValue(array.GetValue(i), map), i);
                }

                return newArray;
            // Matches List<T> itself, not classes derived from it. The count passed to the
            // constructor is a capacity, so the new list starts empty and is filled by Add.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var newList = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list)
                {
                    newList.Add(CopyValue(item, map));
                }

                return newList;
            // The attribute has to be on the value's own runtime type; one on a base class does
            // not count.
            case not null when value.GetType().IsDefined(typeof(ClonedByValueAttribute), false):
                return CopyRecord(value, map);
            default:
                return value;
        }
    }

    // A record marked to be copied gets its own copy per clone, so its references follow the clone too.
    private static object CopyRecord(object value, Dictionary<EngineObject, EngineObject> map)
    {
        var type = value.GetType();
        // A class needs a parameterless constructor here. A struct stays boxed in this variable,
        // so the SetValue calls below change the very box that is returned.
        var copy = Activator.CreateInstance(type, nonPublic: true)!;
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            field.SetValue(copy, CopyValue(field.GetValue(value), map));
        }

        return copy;
    }

    /// <summary>Instance fields declared below the engine's own base types, minus delegates and opted-out fields.</summary>
    private static FieldInfo[] CollectFields(Type type)
    {
        // DeclaredOnly with the walk up the base types finds private fields of base classes and
        // lists no field twice.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var fields = new List<FieldInfo>();
        // Stopping at Component and Transform keeps engine state such as the owner, hook slots and
        // routines out of the copy.
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(Transform); t = t.BaseType)
        {
            foreach (var field in t.GetFields(flags))
            {
                if (typeof(Delegate).IsAssignableFrom(field.FieldType) || field.IsDefined(typeof(NotClonedAttribute), false))
                {
                    // A skipped field keeps whatever the clone's own constructor gave it.
                    continue;
                }

                fields.Add(field);
            }
        }

        return [.. fields];
    }
}
