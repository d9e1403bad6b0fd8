/*
 * Sample enum with a gap: Calm is 0, Glad 3, Cross 4.
 */
namespace Moonshell.Lua.Tests.Samples;

public enum Mood
{
    Calm,
    Glad = 3,
    Cross,
}
