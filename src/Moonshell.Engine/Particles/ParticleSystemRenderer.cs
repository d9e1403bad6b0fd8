using System.Numerics;
using Moonshell.Engine.Assets;
using Moonshell.Engine.Rendering;

namespace Moonshell.Engine.Particles;

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on its object as quads facing the
/// camera, with its material's program ("Particles/Additive", "Particles/Alpha Blended", …), main
/// texture and colour times each particle's colour. Without a material it draws alpha blended.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    private ParticleSystem? _system;

    /// <summary>The system drawn: the one on this object, or null.</summary>
    public ParticleSystem? System
    {
        get
        {
            if (_system is null || _system.IsDestroyed) _system = GameObject.GetComponent<ParticleSystem>();
            return _system;
        }
    }

    /// <summary>Something to draw this frame.</summary>
    public bool HasParticles => System is { ParticleCount: > 0 } s && s.IsActiveAndEnabled;

    /// <summary>Around every live particle (each as a cube of its size), in world space.</summary>
    public override Bounds Bounds
    {
        get
        {
            var s = System;
            if (s is null || s.ParticleCount == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var particles = s.Particles;
            var world = s.SimulationSpace == ParticleSimulationSpace.World;
            var m = world ? Matrix4x4.Identity : Transform.LocalToWorldMatrix;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (var i = 0; i < particles.Length; i++)
            {
                var p = world ? particles[i].Position : Vector3.Transform(particles[i].Position, m);
                var h = new Vector3(s.SizeOf(particles[i]) * 0.5f);
                min = Vector3.Min(min, p - h);
                max = Vector3.Max(max, p + h);
            }
            return Bounds.MinMax(min, max);
        }
    }
}
