namespace Moonshell;

/// <summary>One row of a monster, NPC, collectable or transport table.</summary>
public sealed class ObjConfig
{
    public int typeId;
    public string name = "";
    /// <summary>The model's path in the built-in resources; empty when the row has none.</summary>
    public string Prefab = "";
    /// <summary>-1 when the table has no level column.</summary>
    public int level = -1;
}
