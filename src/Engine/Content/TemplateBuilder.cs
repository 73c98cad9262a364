/*
 * Creates scene objects from parsed template nodes in two passes. BuildNode makes the objects,
 * links them and creates their components, putting each component on a pending list; Build then
 * goes through that list and fills the fields. The split lets a reference reach an object that
 * comes later in the tree. FindMember finds the field or property for a name, and Convert turns
 * the written value into the member's type, calling itself for lists and records. If filling
 * fails, the finished tree is marked destroyed before the exception goes on.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Tovrin.Engine;

/// <summary>
/// Builds a parsed template into a scene object tree that stays outside the scene: nothing wakes, nothing
/// is found by name. <see cref="SceneObject.Instantiate(SceneObject, Transform?, bool)"/> copies it into
/// the scene, where the copy's components wake. A value fills the field of that name, else a public settable
/// property of that name (engine components such as colliders and cameras keep their state behind properties);
/// values are converted by the member's type; a reference is <c>{"ref": "child/path"}</c> inside the template
/// ("" is the root; "./child/path" starts at the component's own object) or <c>{"asset": "name"}</c> for another asset
/// of the package (a texture asset fills a texture member, a sound asset a clip member); any other object fills a
/// plain record or struct member by member.
/// </summary>
internal static class TemplateBuilder
{
    /// <summary>
    /// Instance members, private ones included, so a template can set a component's private fields.
    /// </summary>
    private const BindingFlags FieldFlags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// The assets function gives the asset for a name, or null if there is none. The returned root
    /// has its fields filled in but is not registered with the scene.
    /// </summary>
    public static SceneObject Build(string asset, TemplateNode root, Func<string, object?> assets)
    {
        var pending = new List<(Component Component, TemplateComponent Source)>();
        SceneObject obj;
        try
        {
            obj = BuildNode(asset, root, null, pending);
        }
        catch (Exception e) when (ContentJson.IsValueFailure(e))
        {
            // A value kept as JSON until now (a layer name, say) that cannot be read after all.
            throw new InvalidDataException($"template \"{asset}\" is out of shape: {e.Message}", e);
        }

        try
        {
            // The tree is complete from here on. A component on the root can hold {"ref": "door"}
            // although the child "door" was created after it.
            foreach (var (component, source) in pending)
            {
                var fields = source.Fields;
                for (int i = 0; i < fields.Count; i++)
                {
                    var (name, value) = fields[i];
                    var member = FindMember(component.GetType(), name)
                        ?? throw new InvalidDataException($"template \"{asset}\": {source.Type} has no field \"{name}\"");
                    try
                    {
                        // Two starting points go along for references: obj is the template's root
                        // and component.Owner is the object a "./" path starts from.
                        member.Set(component, Convert(value, member.Type, obj, component.Owner, assets));
                    }
                    catch (Exception e) when (ContentJson.IsValueFailure(e) || e is ArgumentException or TargetInvocationException or KeyNotFoundException)
                    {
                        // Reflection wraps what a property setter throws in a
                        // TargetInvocationException, whose own message says little, so the inner
                        // message is shown.
                        throw new InvalidDataException($"template \"{asset}\": {source.Type}.{name} on \"{component.Owner.Name}\": {(e as TargetInvocationException)?.InnerException?.Message ?? e.Message}", e);
                    }
                }
            }
        }
        catch
        {
            // Catches failures of every type, because the objects already exist and must be
            // retired before the caller sees the exception.
            MarkDestroyed(obj);
            throw;
        }

        return obj;
    }

    /// <summary>Retires a template tree that never joined the scene (its package was unloaded).</summary>
    public static void MarkDestroyed(SceneObject obj)
    {
        // Goes depth first: the children, then this object's components, then the object itself.
        foreach (var child in obj.Transform.m_children)
        {
            MarkDestroyed(child.Owner);
        }

        foreach (var component in obj.m_components)
        {
            component.MarkComponentDestroyed();
        }

        obj.MarkObjectDestroyed();
    }

    /// <summary>
    /// Creates one object with its components and then its children. The caller uses the returned
    /// object for the root only; a child is reached through its parent's list.
    /// </summary>
    private static SceneObject BuildNode(string asset, TemplateNode node, Transform? parent, List<(Component, TemplateComponent)> pending)
    {
        // The kind of transform is fixed at construction, so a node with a rect has to pass its
        // RectTransform in here.
        var obj = new SceneObject(node.Name, register: false, node.Rect is null ? null : new UI.RectTransform()) { Tag = node.Tag, Layer = Layer(asset, node) };
        obj.SetActive(node.Active);
        var t = obj.Transform;

        // Linked first: a rectangle's anchored position is measured in its parent's rectangle.
        if (parent != null)
        {
            // The link has two ends, and both are written here: the parent reference and the
            // parent's child list.
            t.m_parent = parent;
            parent.m_children.Add(t);
        }

        // TemplateReader has made sure that these arrays hold exactly three numbers, so they are
        // indexed without a length check.
        if (node.Position is { } p)
        {
            t.LocalPosition = new Vector3(p[0], p[1], p[2]);
        }

        if (node.Rotation is { } r)
        {
            // The template gives the rotation as three Euler angles, which are turned into the
            // stored quaternion.
            t.LocalRotation = Mathematics.Euler(new Vector3(r[0], r[1], r[2]));
        }

        if (node.Scale is { } s)
        {
            t.LocalScale = new Vector3(s[0], s[1], s[2]);
        }

        if (node.Rect is { } rect && t is UI.RectTransform ui)
        {
            static Vector2 Get(float[]? values, Vector2 fallback) => values is null ? fallback : new Vector2(values[0], values[1]);
            // The current values of the new rectangle stand in for members the template left out,
            // but a missing anchored position means zero.
            ui.SetPlacement(
                Get(rect.AnchorMin, ui.AnchorMin), Get(rect.AnchorMax, ui.AnchorMax), Get(rect.SizeDelta, ui.SizeDelta),
                Get(rect.Pivot, ui.Pivot), Get(rect.AnchoredPosition, Vector2.Zero));
        }

        foreach (var source in node.Components)
        {
            var type = ComponentRegistry.Find(source.Type)
                ?? throw new InvalidDataException($"template \"{asset}\": the component type \"{source.Type}\" on \"{node.Name}\" is not registered");
            Component component;
            try
            {
                // Takes a parameterless constructor whether public or not. Without one a
                // MissingMethodException comes, which has no inner exception here, so the message
                // below falls back to its own text.
                component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
            }
            catch (Exception e) when (e is TargetInvocationException or MissingMethodException)
            {
                throw new InvalidDataException($"template \"{asset}\": {source.Type} on \"{node.Name}\" cannot be created: {e.InnerException?.Message ?? e.Message}", e);
            }

            component.Attach(obj);
            component.m_enabled = source.Enabled;
            obj.m_components.Add(component);
            // The fields wait for the second pass, since an object they refer to may not exist
            // yet.
            pending.Add((component, source));
        }

        // Children follow the object's own components, so the pending list runs from parent to
        // child and the fields are filled in that order.
        foreach (var child in node.Children)
        {
            BuildNode(asset, child, t, pending);
        }

        return obj;
    }

    /// <summary>
    /// The layer as a number from 0 to 31. An absent member gives 0, but one written as null is
    /// refused, because it arrives as a JSON null and falls to the last case of the switch.
    /// </summary>
    private static int Layer(string asset, TemplateNode node)
    {
        if (node.Layer is not { } layer)
        {
            return 0;
        }

        int value = layer.ValueKind switch
        {
            JsonValueKind.Number when layer.TryGetInt32(out var n) => n,
            JsonValueKind.String => Layers.NameToLayer(layer.GetString()!),
            _ => -1,
        };
        // The cast folds two tests into one: -1 becomes 4294967295 and fails the upper bound
        // together with numbers such as 32. A fraction such as 2.5 is no int, so it ends as -1
        // too.
        return (uint)value <= 31 ? value : throw new InvalidDataException($"template \"{asset}\": \"{node.Name}\" has the unknown layer {layer}");
    }

    // A component type's members never change, and every template naming a field asks for it again: found once.
    [ProcessWide("members of component types by field name, found by reflection: a type's members never change")]
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type Type, string Name), Member?> s_members = new();

    /// <summary>
    /// A name that was not found is stored as null, so asking for it again costs no second search.
    /// </summary>
    private static Member? FindMember(Type type, string name) =>
        s_members.TryGetValue((type, name), out var member) ? member : s_members.GetOrAdd((type, name), static key => LookUpMember(key.Type, key.Name));

    /// <summary>
    /// Fields are searched through the whole chain of base types before properties, so a field in a
    /// base class wins over a property in the derived one. Both loops stop before Component, which
    /// keeps its own members out of reach of templates.
    /// </summary>
    private static Member? LookUpMember(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            // Looks at one type at a time, because reflection does not return a base class's
            // private fields when asked on the derived type.
            var field = t.GetField(name, FieldFlags | BindingFlags.DeclaredOnly);
            // Run-time state (what is not cloned) is not the template's to set either.
            if (field != null && !field.IsInitOnly && !typeof(Delegate).IsAssignableFrom(field.FieldType) && !field.IsDefined(typeof(NotClonedAttribute), false))
            {
                return new Member(field.FieldType, field.SetValue);
            }
        }

        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            // Properties need a public setter, unlike fields, which may be private. Indexers and
            // delegates are left out.
            var property = t.GetProperty(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
            if (property is { CanWrite: true, SetMethod.IsPublic: true } && property.GetIndexParameters().Length == 0
                && !typeof(Delegate).IsAssignableFrom(property.PropertyType))
            {
                return new Member(property.PropertyType, property.SetValue);
            }
        }

        return null;
    }

    // A field's value as written: strings, whole numbers, floats, booleans and nulls of the matching kind directly, the
    // rest as JSON.
    private static object? Convert(in TemplateValue value, Type type, SceneObject root, SceneObject self, Func<string, object?> assets)
    {
        // The common pairs of kind and type are handled without building JSON. When a guard fails,
        // as for a string meant for an enum or 1.5 meant for an int, the value goes to the default
        // case and the general conversion decides.
        switch (value.Kind)
        {
            case JsonValueKind.String when type == typeof(string):
                return value.Text;
            case JsonValueKind.Number when type == typeof(int) && value.TryInt32(out int whole):
                return whole;
            case JsonValueKind.Number when type == typeof(float) && value.TrySingle(out float number):
                return number;
            case JsonValueKind.True or JsonValueKind.False when type == typeof(bool):
                return value.Kind == JsonValueKind.True;
            case JsonValueKind.Object or JsonValueKind.Array:
                return Convert(value.Element, type, root, self, assets, 0);
            default:
                return Convert(value.ToElement(), type, root, self, assets, 0);
        }
    }

    /// <summary>
    /// The general conversion. The order of the tests matters: null first, then the special object
    /// forms, then the plain types. The depth grows by one for each list element or record member.
    /// </summary>
    private static object? Convert(JsonElement value, Type type, SceneObject root, SceneObject self, Func<string, object?> assets, int depth)
    {
        // The outermost value has depth 0, so 17 levels pass and the next one fails. This bounds
        // the recursion through nested lists and records.
        if (depth > 16)
        {
            throw new InvalidOperationException("values are nested too deeply");
        }

        if (value.ValueKind == JsonValueKind.Null)
        {
            // A value type cannot hold null, so it gets a fresh default: 0 for an int, false for a
            // bool.
            return type.IsValueType ? Activator.CreateInstance(type) : null;
        }

        if (value.ValueKind == JsonValueKind.Object)
        {
            // The names "ref" and "asset" are looked for before records, so an object with either
            // member is not read as a record.
            if (value.TryGetProperty("ref", out var path))
            {
                return Reference(root, self, path.GetString() ?? "", type);
            }

            // Sprites come before the general asset case, since they are made from a texture or
            // taken from an atlas and are not found under the asset's name themselves.
            if (value.TryGetProperty("asset", out var name) && type == typeof(UI.Sprite))
            {
                return Sprite(value, name.GetString() ?? "", assets);
            }

            if (value.TryGetProperty("asset", out name))
            {
                var found = assets(name.GetString() ?? "");
                // The member wants the texture inside the asset, not the asset. The test also lets
                // through a member declared as a base type of Texture2D.
                if (found is TextureAsset texture && type.IsAssignableFrom(typeof(Texture2D)))
                {
                    return texture.Texture;
                }

                if (found is AudioClipAsset sound && type.IsAssignableFrom(typeof(AudioClip)))
                {
                    return AudioClip.FromAsset(sound) ?? throw new InvalidOperationException($"the sound \"{sound.Name}\" does not read");
                }

                // What is left must already fit the member's type. A missing asset and one of the
                // wrong type give the same message.
                return found != null && type.IsInstanceOfType(found)
                    ? found
                    : throw new InvalidOperationException($"the asset \"{name.GetString()}\" is missing or not a {type.Name}");
            }

            if (IsRecord(type))
            {
                return Record(value, type, root, self, assets, depth);
            }
        }

        if (type == typeof(string))
        {
            return value.GetString();
        }

        if (type == typeof(bool))
        {
            return value.GetBoolean();
        }

        if (type.IsEnum)
        {
            // A name must match in upper and lower case; a number is taken as the enum's
            // underlying value.
            return value.ValueKind == JsonValueKind.String
                ? Enum.Parse(type, value.GetString()!, ignoreCase: false)
                : Enum.ToObject(type, value.GetInt64());
        }

        if (type == typeof(int))
        {
            return value.GetInt32();
        }

        if (type == typeof(long))
        {
            return value.GetInt64();
        }

        if (type == typeof(float))
        {
            return ContentJson.Single(value);
        }

        if (type == typeof(double))
        {
            return ContentJson.Double(value);
        }

        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion)
            || type == typeof(Color) || type == typeof(Rect))
        {
            return Vector(value, type);
        }

        // Elements are converted by the element type, so references work inside lists: [{"ref":
        // "a"}, {"ref": "b"}] fills an array of two components.
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var element = type.GetElementType()!;
            var items = Items(value);
            var array = Array.CreateInstance(element, items.Count);
            for (int i = 0; i < items.Count; i++)
            {
                array.SetValue(Convert(items[i], element, root, self, assets, depth + 1), i);
            }

            return array;
        }

        // List<T> itself is the one collection type accepted besides arrays. It is filled through
        // IList, since the element type is known only at run time.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            var items = Items(value);
            var list = (IList)Activator.CreateInstance(type, items.Count)!;
            foreach (var item in items)
            {
                list.Add(Convert(item, element, root, self, assets, depth + 1));
            }

            return list;
        }

        // Reached by types that none of the cases above handle, such as a dictionary.
        throw new InvalidOperationException($"a field of type {type.Name} cannot be set from a template");
    }

    /// <summary>A plain value type or class of ours: not an engine object, asset, collection or primitive.</summary>
    private static bool IsRecord(Type type) =>
        !type.IsPrimitive && !type.IsEnum && type != typeof(string) && !type.IsArray && !type.IsAbstract && !type.IsInterface
        && !typeof(EngineObject).IsAssignableFrom(type) && !typeof(ContentAsset).IsAssignableFrom(type)
        && !typeof(IEnumerable).IsAssignableFrom(type) && type.Namespace is not ("System" or "System.Numerics");

    /// <summary>
    /// A record from a JSON object: through its parameterless constructor (or as a struct) member by member, else
    /// through the constructor whose parameter names are exactly the object's members.
    /// </summary>
    private static object Record(JsonElement value, Type type, SceneObject root, SceneObject self, Func<string, object?> assets, int depth)
    {
        var members = value.EnumerateObject().ToList();
        if (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null)
        {
            // Held as object, so a struct stays in one box and each SetValue changes that same
            // box. Unboxed into a local of its own type, the changes would go to a copy.
            var record = Activator.CreateInstance(type)!;
            foreach (var p in members)
            {
                // A field comes first, private ones included; a readonly field is passed over in
                // favour of a property of the same name.
                var field = type.GetField(p.Name, FieldFlags) is { IsInitOnly: false } settable ? settable : null;
                var property = field is null ? type.GetProperty(p.Name, BindingFlags.Instance | BindingFlags.Public) : null;
                // Null from both lookups, or a property that cannot be written, is reported as a
                // missing member.
                var memberType = field?.FieldType ?? (property is { CanWrite: true } ? property.PropertyType : null)
                    ?? throw new InvalidOperationException($"{type.Name} has no member \"{p.Name}\"");
                var converted = Convert(p.Value, memberType, root, self, assets, depth + 1);
                if (field is not null)
                {
                    field.SetValue(record, converted);
                }
                else
                {
                    property!.SetValue(record, converted);
                }
            }

            return record;
        }

        // Parameter names are unique, so an equal count plus every parameter being in the set
        // means that the two sets are the same. {"min": 1, "max": 3} fits a constructor with min
        // and max, but not one that also takes step. The comparison is case sensitive.
        var names = members.Select(m => m.Name).ToHashSet(StringComparer.Ordinal);
        var constructor = type.GetConstructors().FirstOrDefault(c =>
            c.GetParameters().Length == names.Count && c.GetParameters().All(p => p.Name is not null && names.Contains(p.Name)))
            ?? throw new InvalidOperationException($"{type.Name} has no constructor taking {string.Join(", ", names)}");
        // The arguments follow the constructor's parameter order, whatever the order in the JSON.
        var arguments = constructor.GetParameters()
            .Select(p => Convert(value.GetProperty(p.Name!), p.ParameterType, root, self, assets, depth + 1))
            .ToArray();
        // An exception from the constructor arrives wrapped, and Build takes the inner message out
        // of it.
        return constructor.Invoke(arguments);
    }

    /// <summary>A sprite: <c>{"asset": "atlas", "sprite": "name"}</c> from an atlas, or a whole texture by its asset name.</summary>
    private static UI.Sprite Sprite(JsonElement value, string asset, Func<string, object?> assets)
    {
        var found = assets(asset);
        // The "sprite" member decides how the asset is read: with it the asset must be an atlas,
        // without it a texture that becomes one whole sprite.
        if (value.TryGetProperty("sprite", out var spriteName))
        {
            return found is UI.SpriteAtlas atlas
                ? atlas.GetSprite(spriteName.GetString() ?? "") ?? throw new InvalidOperationException($"the atlas \"{asset}\" has no sprite \"{spriteName.GetString()}\"")
                : throw new InvalidOperationException($"the asset \"{asset}\" is missing or not an atlas");
        }

        return found is TextureAsset texture
            ? UI.Sprite.FromTexture(asset, texture)
            : throw new InvalidOperationException($"the asset \"{asset}\" is missing or not a texture");
    }

    /// <summary>
    /// A copy of the array's elements, so callers know the count before they create their own list
    /// or array.
    /// </summary>
    private static List<JsonElement> Items(JsonElement value) =>
        value.ValueKind == JsonValueKind.Array ? [.. value.EnumerateArray()] : throw new InvalidOperationException("an array was expected");

    private static object Vector(JsonElement value, Type type)
    {
        var n = Items(value).Select(ContentJson.Single).ToArray();
        // The type and the count of numbers are matched together. Three numbers make a Vector3, a
        // colour or a rotation, while two numbers for a Vector3 find no case and end in the error
        // below.
        object? result = (type.Name, n.Length) switch
        {
            (nameof(Vector2), 2) => new Vector2(n[0], n[1]),
            (nameof(Vector3), 3) => new Vector3(n[0], n[1], n[2]),
            (nameof(Vector4), 4) => new Vector4(n[0], n[1], n[2], n[3]),
            // Rotations are written as Euler degrees, as in the transform.
            (nameof(Quaternion), 3) => Mathematics.Euler(new Vector3(n[0], n[1], n[2])),
            (nameof(Color), 3) => new Color(n[0], n[1], n[2]),
            (nameof(Color), 4) => new Color(n[0], n[1], n[2], n[3]),
            (nameof(Rect), 4) => new Rect(n[0], n[1], n[2], n[3]),
            _ => null,
        };
        return result ?? throw new InvalidOperationException($"{n.Length} numbers do not make a {type.Name}");
    }

    /// <summary>
    /// Finds the object first and then picks what the member can hold: the object itself or one of
    /// its components.
    /// </summary>
    private static object Reference(SceneObject root, SceneObject self, string path, Type type)
    {
        // "./child/path" starts at the object holding the component, so deep widgets need not spell their whole path.
        var target = path switch
        {
            "" or "." => root.Transform,
            _ when path.StartsWith("./", StringComparison.Ordinal) => self.Transform.Find(path[2..]),
            _ => root.Transform.Find(path),
        };
        if (target == null)
        {
            throw new InvalidOperationException($"no object \"{path}\" in the template");
        }

        // Tested before the component case, so a member type that a SceneObject itself satisfies
        // gets the object.
        if (type.IsAssignableFrom(typeof(SceneObject)))
        {
            return target.Owner;
        }

        // An interface is accepted too, and is filled by a component on the target that
        // GetComponent finds for it.
        if (typeof(Component).IsAssignableFrom(type) || type.IsInterface)
        {
            return target.Owner.GetComponent(type) ?? throw new InvalidOperationException($"\"{path}\" has no {type.Name}");
        }

        throw new InvalidOperationException($"a reference cannot fill a field of type {type.Name}");
    }

    /// <summary>
    /// A settable field or property reduced to what Build needs: the type to convert to, and a
    /// setter taking the component and the value.
    /// </summary>
    private sealed record Member(Type Type, Action<object?, object?> Set);
}
