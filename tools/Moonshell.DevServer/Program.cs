using Moonshell.DevServer.Game;

if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine("moonshell-devserver: development servers on 127.0.0.1\n" + GameCommand.Usage);
    return 0;
}
if (GameCommand.TryRun(args, out var exitCode)) return exitCode;
Console.WriteLine("moonshell-devserver: development servers on 127.0.0.1 (see --help)");
return 0;
