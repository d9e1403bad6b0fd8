namespace Moonshell;

/// <summary>Which binding an environment reaches the shell's classes through.</summary>
public enum LuaBindingKind
{
    /// <summary>The library binding with the shell's direct paths and shields.</summary>
    Library,

    /// <summary>The shell's own binding: generated VM functions per exposed member, a reflection path of its own for the rest.</summary>
    Own,
}
