namespace Moonshell.Engine.Rendering;

/// <summary>A component on a camera's object that runs just before the camera draws.</summary>
public interface ICameraPreRender
{
    void OnPreRender();
}
