using Moonshell.Engine;
using Moonshell.Engine.Rendering;

namespace Moonshell;

/// <summary>At its first start, combines the object's meshes that share a material into batches.</summary>
public sealed class StaticBatching : Behaviour
{
    protected override void Start()
    {
        StaticBatchingUtility.Combine(GameObject);
    }
}
