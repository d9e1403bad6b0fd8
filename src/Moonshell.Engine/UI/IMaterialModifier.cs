using Moonshell.Engine.Assets;

namespace Moonshell.Engine.UI;

/// <summary>A component that changes the material its graphic is drawn with (masks do this).</summary>
public interface IMaterialModifier
{
    Material GetModifiedMaterial(Material baseMaterial);
}
