using Moonshell.NetLab;

// The lab's programs: "drive" runs a profile's measurements (inside netlab.sh run); the other verbs are
// what it starts in the namespaces.
if (args.Length == 0)
{
    Console.Error.WriteLine("moonshell-netlab drive [--short] [--runs N] [--files N] [--lines N] | update | assets | hotupdate | serve-game | chat");
    return 2;
}
var rest = new LabArgs(args.Skip(1));
return args[0] switch
{
    "drive" => LabDriver.Run(rest),
    "update" => UpdateRun.Run(rest),
    "serve-game" => GameServe.Run(rest),
    "chat" => ChatRun.Run(rest),
    "assets" => AssetRun.Run(rest),
    "hotupdate" => HotUpdateRun.Run(rest),
    _ => 2,
};
