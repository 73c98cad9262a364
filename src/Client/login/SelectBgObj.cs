using System.Diagnostics.CodeAnalysis;
using Tovrin.Engine;

/// <summary>
/// The select-role backdrops, one per index. A choice made before the login scene is loaded is shown when the
/// backdrop is created.
/// </summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's field names, which scene templates set.")]
public partial class SelectBgObj : Component
{
    private static readonly Owned<SelectBgObj?> s_inst = LoginStatics.Own<SelectBgObj?>(null);

    public List<SceneObject?> mObjs = [];

    /// <summary>The backdrop index shown when the component is created (0 before any choice).</summary>
    [OwnedBy<LoginStatics>(0)] public static partial int s_Index { get; private set; }

    /// <summary>The backdrops of the loaded scene; none while no scene has them.</summary>
    public static SelectBgObj? s_Inst { get => s_inst.Value.IsAlive() ? s_inst.Value : null; private set => s_inst.Value = value; }

    /// <summary>Shows backdrop <paramref name="index"/> at once when loaded, else remembers it for the next load.</summary>
    public static void SelectBg(int index)
    {
        if (s_Inst is { } inst)
        {
            inst.Show(index);
        }
        else
        {
            s_Index = index;
        }
    }

    protected override void Awake()
    {
        s_Inst = this;
        Show(s_Index);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_inst.Value, this))
        {
            s_Inst = null;
        }
    }

    // An index outside the list leaves the backdrop as it was.
    private void Show(int index)
    {
        if (index < 0 || index >= mObjs.Count)
        {
            return;
        }

        for (var i = 0; i < mObjs.Count; i++)
        {
            if (mObjs[i].IsAlive())
            {
                mObjs[i]!.SetActive(i == index);
            }
        }
    }
}
