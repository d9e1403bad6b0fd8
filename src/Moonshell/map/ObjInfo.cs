using System.Numerics;
using Moonshell.Engine;

namespace Moonshell;

/// <summary>
/// Marker of one object placed in a map scene (monster, NPC, collectable, jump point, birth point):
/// names itself after its table row and shows the row's model as its child.
/// </summary>
public class ObjInfo : Behaviour
{
    public ObjType Type;
    public int TypeId;
    public int YRotation = 180;

    // A jump point's target map, target cell and kind, and a free parameter; set in the inspector.
    public int ToMapId;
    public int ToX;
    public int ToY;
    public int TransType;
    public int Params;

    /// <summary>The loaded model, when the row names one.</summary>
    public GameObject? Prefab;
    public ObjConfig? config;
    public string MapId = "";
    /// <summary>The shown model instance.</summary>
    public GameObject? CachedGo;

    /// <summary>Rebuilds the marker's name and shown model from its kind and id.</summary>
    public void Init()
    {
        Prefab = null;
        var children = Transform.Children.ToArray();
        foreach (var child in children) DestroyImmediate(child.GameObject);

        var row = MonsterTypeAttribute.GetConfigByTypeId((int)Type, TypeId);
        if (row is not null)
        {
            if (!string.IsNullOrEmpty(row.Prefab))
            {
                try
                {
                    Prefab = MapToolSettings.PrefabLoader(row.Prefab);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                    Prefab = null;
                }
                if (Prefab is null) Log.Error($"找不到模型! {row.Prefab} ({row.typeId} {row.name})");
            }
            GameObject.Name = row.name;
            config = row;
        }
        else
        {
            GameObject.Name = Type.ToString();
            config = null;
        }

        if (Prefab is not null && IsAlive(Prefab))
        {
            var shown = Instantiate(Prefab, Transform);
            shown.Transform.LocalPosition = Vector3.Zero;
            shown.Transform.LocalEulerAngles = new Vector3(0, YRotation, 0);
            CachedGo = shown;
        }
        else
        {
            CachedGo = null;
        }
    }

    /// <summary>Turns the shown model about y; nothing when no model is shown.</summary>
    public void UpdateYRotation(int yRot)
    {
        if (CachedGo is null || !IsAlive(CachedGo)) return;
        CachedGo.Transform.LocalEulerAngles = new Vector3(0, yRot, 0);
    }
}
