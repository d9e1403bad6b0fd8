namespace Moonshell.Engine;

/// <summary>
/// A subsystem the frame loop drives (input and event system, physics, rendering, audio).
/// Every method is optional.
/// </summary>
public interface IEngineSystem
{
    /// <summary>Input polling and event dispatch, before any update.</summary>
    void BeforeUpdate() { }

    /// <summary>One physics step at the fixed time step.</summary>
    void FixedStep() { }

    /// <summary>Drawing, after late updates.</summary>
    void Render() { }

    void Shutdown() { }
}
