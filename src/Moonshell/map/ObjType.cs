namespace Moonshell;

/// <summary>Kinds of objects placed in a map scene; the names are shown as marker names.</summary>
public enum ObjType
{
    请选择类型 = 0,
    跳转点 = 2,
    怪物 = 3,
    出生点 = 5,
    采集物 = 6,
    Npc = 16,
}
