using System.Collections;
using Tovrin.Lua.Binding;
using static Tovrin.Lua.Native.LuaNative;

namespace Tovrin.Lua;

// Host arrays, lists and dictionaries as script handles (not copied into tables).
public sealed partial class LuaState
{
    private ClassInfo m_arrayClass = null!;
    private ClassInfo m_listClass = null!;
    private ClassInfo m_dictionaryClass = null!;

    private ClassInfo BuiltInClassOf(Type t) =>
        t.IsArray ? m_arrayClass
        : typeof(IList).IsAssignableFrom(t) ? m_listClass
        : typeof(IDictionary).IsAssignableFrom(t) ? m_dictionaryClass
        : m_objectClass;

    private void RegisterBuiltInClasses()
    {
        m_objectClass = CreateClass(typeof(object), null, null);

        // Arrays and lists index from 0, as in the host; "Length" / "Count" and the methods by name.
        m_arrayClass = CreateClass(typeof(Array), null, m_objectClass);
        SetClassMember(m_arrayClass, "mt", "__index", "index", c => ListIndex(c, m_arrayClass, "Length"));
        SetClassMember(m_arrayClass, "mt", "__newindex", "newindex", ListNewIndex);
        SetClassMember(m_arrayClass, "mt", "__len", "len", static c => c.Push(((IList)c.GetObject(1)!).Count));
        SetClassMember(m_arrayClass, "cls", "ToTable", "ToTable", static c => PushAsTable(c, (IEnumerable)c.GetObject(1)!));

        m_listClass = CreateClass(typeof(IList), null, m_objectClass);
        SetClassMember(m_listClass, "mt", "__index", "index", c => ListIndex(c, m_listClass, "Count"));
        SetClassMember(m_listClass, "mt", "__newindex", "newindex", ListNewIndex);
        SetClassMember(m_listClass, "mt", "__len", "len", static c => c.Push(((IList)c.GetObject(1)!).Count));
        SetClassMember(m_listClass, "cls", "ToTable", "ToTable", static c => PushAsTable(c, (IEnumerable)c.GetObject(1)!));
        SetClassMember(m_listClass, "cls", "Add", "Add", c =>
        {
            var list = (IList)c.GetObject(1)!;
            list.Add(Element(c, 2, ElementType(list.GetType())));
            return 0;
        });
        SetClassMember(m_listClass, "cls", "Clear", "Clear", static c =>
        {
            ((IList)c.GetObject(1)!).Clear();
            return 0;
        });

        // Dictionaries: d[key] reads an entry (a missing key gives nil); "Count" and the methods by name.
        m_dictionaryClass = CreateClass(typeof(IDictionary), null, m_objectClass);
        SetClassMember(m_dictionaryClass, "mt", "__index", "index", DictionaryIndex);
        SetClassMember(m_dictionaryClass, "mt", "__newindex", "newindex", c =>
        {
            var d = (IDictionary)c.GetObject(1)!;
            (Type key, Type value) = EntryTypes(d.GetType());
            d[Element(c, 2, key)!] = Element(c, 3, value);
            return 0;
        });
        SetClassMember(m_dictionaryClass, "mt", "__len", "len", static c => c.Push(((IDictionary)c.GetObject(1)!).Count));
        SetClassMember(m_dictionaryClass, "cls", "ContainsKey", "ContainsKey", c =>
        {
            var d = (IDictionary)c.GetObject(1)!;
            return c.Push(TryConvert(c.Lua, 2, EntryTypes(d.GetType()).Key, out object? key) && key != null && d.Contains(key));
        });
        SetClassMember(m_dictionaryClass, "cls", "ToTable", "ToTable", static c => PushAsTable(c, (IEnumerable)c.GetObject(1)!));
    }

    private static int PushAsTable(LuaCall c, IEnumerable values)
    {
        c.State.PushTable(c.Lua, values, 0);
        return 1;
    }

    private int ListIndex(LuaCall c, ClassInfo cls, string countName)
    {
        var list = c.GetObject(1) as IList ?? throw new LuaScriptException("list expected");
        if (c.TypeOf(2) == LuaValueType.Number)
        {
            return c.PushObject(list[CheckIndex(list, c.Get<int>(2))]);
        }

        if (c.TypeOf(2) == LuaValueType.String && c.Get<string>(2) == countName)
        {
            return c.Push(list.Count);
        }

        return PushMember(c, cls);
    }

    private int ListNewIndex(LuaCall c)
    {
        var list = c.GetObject(1) as IList ?? throw new LuaScriptException("list expected");
        list[CheckIndex(list, c.Get<int>(2))] = Element(c, 3, ElementType(list.GetType()));
        return 0;
    }

    private int DictionaryIndex(LuaCall c)
    {
        var d = c.GetObject(1) as IDictionary ?? throw new LuaScriptException("dictionary expected");
        if (c.TypeOf(2) == LuaValueType.String && c.Get<string>(2) == "Count")
        {
            return c.Push(d.Count);
        }

        if (c.TypeOf(2) == LuaValueType.String)
        {
            PushMember(c, m_dictionaryClass);
            if (lua_type(c.Lua, -1) != LUA_TNIL)
            {
                return 1;
            }
        }

        return TryConvert(c.Lua, 2, EntryTypes(d.GetType()).Key, out object? key) && key != null && d.Contains(key)
            ? c.PushObject(d[key])
            : 0;
    }

    // The class's method of the name at argument 2, or nil.
    private static int PushMember(LuaCall c, ClassInfo cls)
    {
        lua_rawgeti(c.Lua, LUA_REGISTRYINDEX, cls.RecordRef);
        RawGetField(c.Lua, -1, "cls");
        lua_pushvalue(c.Lua, 2);
        lua_rawget(c.Lua, -2);
        return 1;
    }

    private static int CheckIndex(IList list, int i) =>
        (uint)i < (uint)list.Count ? i : throw new LuaScriptException($"index {i} out of range (count {list.Count})");

    private object? Element(LuaCall c, int arg, Type type) =>
        TryConvert(c.Lua, arg, type, out object? value) ? value : throw new LuaArgumentException(arg, ExpectedName(type), TypeNameAt(c.Lua, arg));

    private static Type ElementType(Type listType)
    {
        if (listType.IsArray)
        {
            return listType.GetElementType()!;
        }

        Type? generic = listType.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>));
        return generic?.GetGenericArguments()[0] ?? typeof(object);
    }

    private static (Type Key, Type Value) EntryTypes(Type dictionaryType)
    {
        Type? generic = dictionaryType.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>));
        return generic == null ? (typeof(object), typeof(object)) : (generic.GetGenericArguments()[0], generic.GetGenericArguments()[1]);
    }
}
