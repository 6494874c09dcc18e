namespace Velk.Engine;

/// <summary>Base of mesh effects: the graphic on the same object rebuilds when the effect turns on or off.</summary>
public abstract class BaseMeshEffect : Behaviour, IMeshModifier
{
    private Graphic? graphic;

    protected Graphic? Graphic => graphic ??= GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexHelper vh);

    protected override void OnEnable() => Graphic?.SetVerticesDirty();

    protected override void OnDisable() => Graphic?.SetVerticesDirty();
}
