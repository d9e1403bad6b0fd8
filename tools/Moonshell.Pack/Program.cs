using Moonshell.Engine;
using Moonshell.Pack.Cli;
using Moonshell.Pack.Verbs;

// The engine's own log lines (from reading prefabs) are collected by the verbs instead.
Debug.ConsoleEnabled = false;
var verbs = new VerbRegistry()
    .Add(new BundlesVerb())
    .Add(new PackageVerb());
return verbs.Run(args, Console.Out, Console.Error);
