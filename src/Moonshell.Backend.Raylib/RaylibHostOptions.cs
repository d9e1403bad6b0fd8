namespace Moonshell.Backend.Raylib;

public sealed record RaylibHostOptions
{
    public string Title { get; init; } = "Moonshell";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public int TargetFps { get; init; } = 60;
    public bool VSync { get; init; } = true;
}
