/*
 * Runs the chosen attacks of AttackCampaign one after another against a built client and prints a
 * line for each. The options are read first, then the repository root and the client are located,
 * and only then is the scratch folder made. An attack that throws counts as broken and the next
 * one still runs. The exit code is 0 when no attack broke, 1 when one did, and 2 for wrong usage
 * or a client that is not built.
 */
using System.Diagnostics;
using System.Globalization;
using Moonshell.Campaign;

// moonshell-campaign [--kills N] [--garbage N] [--client PATH/Moonshell.App.dll] [--only kill,flaky,corrupt,truncated,forged,drip,huge,second,idle,garbage]
var kills = 10;
var garbage = 200;
string? client = null;
string? only = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // An option that comes last without its value fails the when clause and ends in the usage
        // text, like an unknown one.
        case "--kills" when i + 1 < args.Length: kills = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--garbage" when i + 1 < args.Length: garbage = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--client" when i + 1 < args.Length: client = args[++i]; break;
        case "--only" when i + 1 < args.Length: only = args[++i]; break;
        default:
            Console.Error.WriteLine("usage: moonshell-campaign [--kills N] [--garbage N] [--client PATH/Moonshell.App.dll] [--only NAME,…]");
            return 2;
    }
}
// Climbs from the program's own folder until a folder holds the solution file; above the root
// there is no parent, and the search throws.
var repo = AppContext.BaseDirectory;
while (!File.Exists(Path.Combine(repo, "Moonshell.slnx"))) repo = Path.GetDirectoryName(repo.TrimEnd('/')) ?? throw new InvalidOperationException("not inside the repository");
client ??= Path.Combine(repo, "src", "Moonshell.App", "bin", "Debug", "net10.0", "Moonshell.App.dll");
if (!File.Exists(client))
{
    Console.Error.WriteLine($"the client is not built: {client} (dotnet build src/Moonshell.App)");
    return 2;
}
var scratch = Directory.CreateTempSubdirectory("moonshell-campaign-").FullName;
Moonshell.Engine.Debug.ConsoleEnabled = false;
var campaign = new AttackCampaign(repo, client, scratch);
var broke = 0;
var total = Stopwatch.StartNew();
foreach (var (name, run) in campaign.Attacks(kills, garbage))
{
    // Names are compared exactly and untrimmed: "kill,drip" selects two attacks, "kill, drip" only
    // the first.
    if (only is not null && !only.Split(',').Contains(name)) continue;
    AttackResult result;
    try
    {
        result = run();
    }
    catch (Exception e)
    {
        result = new AttackResult(name, false, "the attack itself failed: " + e.Message, TimeSpan.Zero);
    }
    if (!result.Held) broke++;
    Console.WriteLine($"{(result.Held ? "held " : "BROKE")}  {result.Attack,-44} {result.Elapsed.TotalSeconds,6:0.0} s  {result.Details}");
}
Console.WriteLine($"{broke} broke; {total.Elapsed.TotalSeconds:0} s");
try
{
    Directory.Delete(scratch, recursive: true);
}
catch (IOException)
{
}
return broke == 0 ? 0 : 1;
