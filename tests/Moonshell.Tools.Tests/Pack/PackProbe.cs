using Moonshell.Engine;
using Moonshell.Engine.Assets;

namespace Moonshell.Tools.Tests.Pack;

#pragma warning disable CS0649 // set by prefabs
public sealed class PackProbe : Behaviour
{
    public int count;
    public Sprite? icon;
    public Texture2D? picture;
    public Material? material;
    public GameObject? target;
}
