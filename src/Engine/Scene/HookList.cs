namespace Tovrin.Engine;

/// <summary>The per-frame callbacks a component type may override; each has its own dispatch list.</summary>
internal enum Hook
{
    Update,
    LateUpdate,
    FixedUpdate,
    Focus,
    Quit,
}

/// <summary>
/// Components that override one callback, in the order they woke. Removal leaves a hole that is compacted at
/// the end of the frame, so the list can be walked by index while callbacks add and remove components.
/// </summary>
internal sealed class HookList(Hook hook)
{
    private readonly List<Component?> m_items = [];
    private int m_holes;

    public int Count => m_items.Count;

    public Component? this[int index] => m_items[index];

    public void Add(Component component)
    {
        component.m_slots[(int)hook] = m_items.Count;
        m_items.Add(component);
    }

    public void Remove(Component component)
    {
        int index = component.m_slots[(int)hook];
        if (index < 0)
        {
            return;
        }

        m_items[index] = null;
        component.m_slots[(int)hook] = -1;
        m_holes++;
    }

    public void Compact()
    {
        if (m_holes == 0)
        {
            return;
        }

        int write = 0;
        for (int read = 0; read < m_items.Count; read++)
        {
            var item = m_items[read];
            if (item is null)
            {
                continue;
            }

            item.m_slots[(int)hook] = write;
            m_items[write++] = item;
        }

        m_items.RemoveRange(write, m_items.Count - write);
        m_holes = 0;
    }

    public void Clear()
    {
        m_items.Clear();
        m_holes = 0;
    }
}
