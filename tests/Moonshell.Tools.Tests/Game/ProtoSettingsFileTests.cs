/*
 * Covers two steps: ProtoSettingsFile.Parse turns JSON text into a ProtoSettings, and Drive hands
 * such settings to a game server and to the load generator's bots to see whether they can talk.
 * The parsing tests compare key 0 and the modulus with known values; the playing tests read the
 * load report together with the server's count of bad frames.
 */
using Client;
using Moonshell.DevServer.Game;

namespace Moonshell.Tools.Tests.Game;

/// <summary>
/// The development server's own reading of a package's protocol settings, and the load generator's
/// bots speaking them against a game server: this process loads no shell, so nothing but the
/// settings handed over can make the two sides agree.
/// </summary>
[Moonshell.Testing.ParallelSafe]
public class ProtoSettingsFileTests
{
    /// <summary>
    /// Gives 1000, 1007, 1014 and so on, exactly KeyCount entries. Key 0 differs from the default
    /// table's 64322, so it alone tells which table was used.
    /// </summary>
    private static readonly int[] OwnKeys = Enumerable.Range(0, ProtoSettings.KeyCount).Select(i => 1000 + i * 7).ToArray();

    /// <summary>
    /// Both arguments are pasted in as raw JSON, which lets a case supply a value of the wrong
    /// type.
    /// </summary>
    private static string Json(string keys, string modulus) => $$"""{ "protoKeyTable": {{keys}}, "protoCheckModulus": {{modulus}}, "other": "kept apart" }""";

    /// <summary>
    /// Each value falls back separately: a table one entry short gives key 0 as 64322 but keeps
    /// modulus 1234. A quoted number is accepted as the modulus ("777") but not as a table entry
    /// ("1").
    /// </summary>
    public static TheoryData<string, int, int> Files() => new()
    {
        // JSON, expected key 0, expected modulus
        { Json("[" + string.Join(",", OwnKeys) + "]", "1234"), 1000, 1234 },
        { Json("[" + string.Join(",", OwnKeys) + "]", "\"777\""), 1000, 777 },
        { "{}", 64322, ProtoSettings.DefaultCheckModulus },
        // A table of the wrong size, an entry that is not a whole number, a modulus out of range: defaults.
        { Json("[" + string.Join(",", OwnKeys.Skip(1)) + "]", "1234"), 64322, 1234 },
        { Json("[\"1\"" + string.Concat(OwnKeys.Skip(1).Select(k => "," + k)) + "]", "1234"), 64322, 1234 },
        { Json("[" + string.Join(",", OwnKeys) + "]", "200000"), 1000, ProtoSettings.DefaultCheckModulus },
        { Json("{}", "true"), 64322, ProtoSettings.DefaultCheckModulus },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_settings_file_gives_its_key_table_and_modulus_or_the_defaults_for_a_broken_value(string json, int key0, int modulus)
    {
        var settings = ProtoSettingsFile.Parse(json);
        Assert.NotNull(settings);
        Assert.Equal((key0, modulus), (settings.KeyAt(0), settings.CheckModulus));
    }

    /// <summary>
    /// "[1, 2]" is valid JSON but no object, so it gives null, whereas "{}" above gives the
    /// defaults.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("not json")]
    [InlineData("")]
    public void A_file_that_is_not_a_json_object_gives_nothing(string json) => Assert.Null(ProtoSettingsFile.Parse(json));

    private static LoadReport Drive(ProtoSettings server, ProtoSettings bots, out long badFrames)
    {
        // Port 0 lets the system pick a free port, which the bots then read from game.Port.
        using var game = new GameServer(new GameServerOptions { Port = 0, Settings = server }).Start();
        // In 1.5 seconds a bot has time for about 30 moves, 5 chats and 7 heartbeats, enough to
        // exercise each kind of message.
        var report = new LoadGenerator(new LoadGeneratorOptions
        {
            Port = game.Port,
            Clients = 4,
            Settings = bots,
            Duration = TimeSpan.FromSeconds(1.5),
            MoveInterval = TimeSpan.FromMilliseconds(50),
            ChatInterval = TimeSpan.FromMilliseconds(300),
            HeartbeatInterval = TimeSpan.FromMilliseconds(200),
        }).Run();
        // Read before the method returns, because the server is disposed on the way out.
        badFrames = game.BadFrames;
        return report;
    }

    [Fact]
    public void The_load_generator_plays_with_the_key_table_of_a_settings_file()
    {
        var own = ProtoSettingsFile.Parse(Json("[" + string.Join(",", OwnKeys) + "]", "1234"))!;
        var report = Drive(own, own, out var badFrames);
        Assert.True(report.Joined == 4 && report.Failed + report.Dropped == 0, report.ToString());
        // The bots can receive more than they send only if the server relays or answers messages;
        // a silent server would fail here.
        Assert.True(report.MessagesReceived > report.MessagesSent && report.Pongs > 0, report.ToString());
        Assert.Equal(0, report.MalformedReceived);
        Assert.Equal(0, badFrames);
    }

    [Fact]
    public void Bots_with_another_key_table_are_refused_at_the_handshake()
    {
        var own = ProtoSettingsFile.Parse(Json("[" + string.Join(",", OwnKeys) + "]", "1234"))!;
        var report = Drive(own, ProtoSettings.Defaults, out var badFrames);
        // All four bots must count as failed, and none as joined first and dropped later.
        Assert.True(report.Joined == 0 && report.Failed == 4, report.ToString());
        Assert.True(badFrames > 0);
    }
}
