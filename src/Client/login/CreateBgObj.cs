using System.Diagnostics.CodeAnalysis;
using Tovrin.Engine;

/// <summary>
/// The create-role backdrop: one background per occupation, a default one for the rest. The chosen occupation is
/// kept across scene loads, so a backdrop loaded later shows the last choice.
/// </summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's field names, which scene templates set.")]
public partial class CreateBgObj : Component
{
    private static readonly Owned<CreateBgObj?> s_inst = LoginStatics.Own<CreateBgObj?>(null);

    public SceneObject? m_DefaultBg;
    public List<int> m_OccTypes = [];
    public List<SceneObject?> m_OccBgObjs = [];

    /// <summary>The occupation whose background is shown (1 before any choice).</summary>
    [OwnedBy<LoginStatics>(1)] public static partial int s_Occ { get; private set; }

    /// <summary>The backdrop of the loaded scene; none while no scene has one.</summary>
    public static CreateBgObj? s_Inst { get => s_inst.Value.IsAlive() ? s_inst.Value : null; private set => s_inst.Value = value; }

    /// <summary>Remembers the occupation and, when a backdrop is loaded, shows its background at once.</summary>
    public static void SwitchBgType(int occ)
    {
        s_Occ = occ;
        s_Inst?.SwitchBg(occ);
    }

    protected override void Start()
    {
        s_Inst = this;
        SwitchBg(s_Occ);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_inst.Value, this))
        {
            s_Inst = null;
        }
    }

    private void SwitchBg(int occ)
    {
        SetActive(m_DefaultBg, false);
        foreach (var bg in m_OccBgObjs)
        {
            SetActive(bg, false);
        }

        var index = m_OccTypes.IndexOf(occ);
        SetActive(index >= 0 && index < m_OccBgObjs.Count ? m_OccBgObjs[index] : m_DefaultBg, true);
    }

    private static void SetActive(SceneObject? obj, bool active)
    {
        if (obj.IsAlive())
        {
            obj.SetActive(active);
        }
    }
}
