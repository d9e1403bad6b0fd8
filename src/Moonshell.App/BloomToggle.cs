using Moonshell.Engine;

namespace Moonshell.App;

/// <summary>In the effects gallery: any key switches the camera's bloom on and off.</summary>
public sealed class BloomToggle : Behaviour
{
    protected override void Update()
    {
        if (!Input.AnyKeyDown) return;
        if (GetComponent<PostEffectTest>() is { } bloom) bloom.Enabled = !bloom.Enabled;
    }
}
