namespace Moonshell.Pack.Bundles;

/// <summary>Errors and warnings of a build, each a line that names the file it is about.</summary>
public sealed class BuildLog
{
    public List<string> Errors { get; } = new();

    public List<string> Warnings { get; } = new();

    public bool HasErrors => Errors.Count > 0;

    public void Error(string line) => Errors.Add(line);

    public void Warning(string line) => Warnings.Add(line);
}
