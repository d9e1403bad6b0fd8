namespace Moonshell.Testing;

/// <summary>
/// Marks a test class that keeps to state of its own (child processes, its own sockets and folders,
/// nothing process-wide of the engine or the shell): it runs beside the others. Every other class
/// shares one collection and runs one at a time (see <see cref="SharedStateCollectionFactory"/>).
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ParallelSafeAttribute : Attribute
{
}
