using Moonshell.Engine;
using Moonshell.Engine.Assets;

namespace Moonshell;

/// <summary>Carried by an atlas bundle's template ("N_atlas"): the atlas's sprites.</summary>
public sealed class AtlasInfos : Component
{
    public Sprite?[] spts = Array.Empty<Sprite?>();
}
