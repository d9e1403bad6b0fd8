namespace Moonshell.Engine;

/// <summary>An asset that can be copied by <see cref="EngineObject.Instantiate{T}"/> (materials, meshes…).</summary>
public interface ICloneableAsset
{
    EngineObject CloneAsset();
}
