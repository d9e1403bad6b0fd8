using Moonshell.Engine;
using Moonshell.Pack.Cli;

// The engine's own log lines (from reading prefabs) are collected by the verbs instead.
Debug.ConsoleEnabled = false;
return PackTool.Run(args, Console.Out, Console.Error);
