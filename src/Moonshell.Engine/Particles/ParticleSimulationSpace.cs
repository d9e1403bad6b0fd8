namespace Moonshell.Engine.Particles;

/// <summary>Whether particles move with their system's object (local) or stay where they were emitted (world).</summary>
public enum ParticleSimulationSpace
{
    Local,
    World,
}
