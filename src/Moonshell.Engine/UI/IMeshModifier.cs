namespace Moonshell.Engine.UI;

/// <summary>A component that edits its graphic's vertex list every time the mesh is rebuilt.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}
