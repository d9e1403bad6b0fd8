using Moonshell.Engine;

namespace Moonshell;

/// <summary>The id, level and type of the map a map scene describes.</summary>
public class MapInfo : Behaviour
{
    public int MapId;
    public int MapLevel;
    public int MapType = 1;
}
