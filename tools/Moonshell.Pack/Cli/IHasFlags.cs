namespace Moonshell.Pack.Cli;

/// <summary>A verb with options that take no value ("--verbose").</summary>
public interface IHasFlags
{
    IReadOnlyCollection<string> Flags { get; }
}
