namespace Moonshell.Engine.UI;

/// <summary>Rebuilds canvases before drawing (headless runs get the same layout without a renderer).</summary>
internal sealed class UISystem : IEngineSystem
{
    private readonly UIRegistry _registry;

    public UISystem(UIRegistry registry) => _registry = registry;

    public void Render() => _registry.PerformUpdate();
}
