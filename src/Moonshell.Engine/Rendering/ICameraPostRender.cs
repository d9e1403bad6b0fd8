namespace Moonshell.Engine.Rendering;

/// <summary>A component on a camera's object that runs just after the camera has drawn.</summary>
public interface ICameraPostRender
{
    void OnPostRender();
}
