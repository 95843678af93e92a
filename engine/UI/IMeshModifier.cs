namespace Loom.UI;

/// <summary>A component on a graphic's object that changes its geometry after it is built (gradients, effects).</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}
