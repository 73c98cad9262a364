namespace Tovrin.Engine.UI;

/// <summary>Base of the components that rewrite their graphic's vertex stream; enabling or disabling one rebuilds the graphic.</summary>
public abstract class BaseMeshEffect : UIBehaviour, IMeshModifier
{
    [NotCloned]
    private Graphic? m_graphic;

    /// <summary>The graphic on the same object.</summary>
    public Graphic? Graphic => m_graphic.IsAlive() ? m_graphic : m_graphic = GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexHelper vertexHelper);

    protected override void OnEnable() => Graphic?.SetVerticesDirty();

    protected override void OnDisable() => Graphic?.SetVerticesDirty();

    /// <summary>Marks the graphic for a rebuild after a setting changed.</summary>
    protected void Refresh() => Graphic?.SetVerticesDirty();
}
