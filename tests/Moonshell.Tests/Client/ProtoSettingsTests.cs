/*
 * Checks how ProtoSettings reads the key table and check modulus from the build settings, when it
 * falls back to the defaults, and that CProto frames messages with the values in force. Tests fill
 * BuildSettings, then build a ProtoSettings from it or let the codec find the values itself. Both
 * BuildSettings and CProto keep static state, so it is reset around each test.
 */
using System.Text.Json;
using Client;
using Moonshell.Engine;

namespace Moonshell.Tests.Client;

public class ProtoSettingsTests : IDisposable
{
    public ProtoSettingsTests()
    {
        World.Reset();
        Debug.ConsoleEnabled = false;
        BuildSettings.Reset();
    }

    public void Dispose()
    {
        BuildSettings.Reset();
        CProto.UseSettings(null);
    }

    [Fact]
    public void The_key_table_and_modulus_come_from_the_build_settings()
    {
        var keys = Enumerable.Range(0, 128).Select(i => i * 3).ToArray();
        BuildSettings.Set(ProtoSettings.KeyTableKey, keys);
        BuildSettings.Set(ProtoSettings.CheckModulusKey, 1000);
        var s = ProtoSettings.FromBuildSettings();
        Assert.Equal(keys, s.CopyKeys());
        Assert.Equal(1000, s.CheckModulus);
        // Indexes wrap round the 128 entries in both directions: -1 reads entry 127 and 130 reads
        // entry 2.
        Assert.Equal(3 * 127, s.KeyAt(-1));
        Assert.Equal(3 * 2, s.KeyAt(130));

        CProto.UseSettings(s);
        // Check: 40 * 40 mod 1000 = 600, plus the byte 1; key 40 * 3 = 120.
        Assert.Equal(new byte[] { 0, 3, 0x02, 0x59, 0x01 + 120 }, CProto.WrapperBytes(new byte[] { 0x01 }, 40));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_codec_takes_the_packages_key_table_and_modulus_when_none_are_given(bool packageHasThem)
    {
        var keys = Enumerable.Range(0, 128).Select(i => i * 3).ToArray();
        if (packageHasThem)
        {
            BuildSettings.Set(ProtoSettings.KeyTableKey, keys);
            BuildSettings.Set(ProtoSettings.CheckModulusKey, 1000);
        }
        // The build settings are filled before this call, so the codec finds them whether it reads
        // them now or at the first frame.
        CProto.UseSettings(null);

        var frame = CProto.WrapperBytes(new byte[] { 0x01, 0x02, 0x03 }, 1040);

        var table = packageHasThem ? keys : ProtoSettings.Defaults.CopyKeys();
        var modulus = packageHasThem ? 1000 : ProtoSettings.DefaultCheckModulus;
        // With the package's values, 1040 * 1040 mod 1000 is 600, and 600 + 258 + 3 = 861. The
        // pair uses entry 16 (1040 % 128), key 48, and the last byte entry 17, key 51.
        var check = (1040L * 1040 % modulus + 0x0102 + 0x03) & 0xFFFF;
        var word = 0x0102 + table[1040 % 128];
        Assert.Equal(new byte[] { 0, 5, (byte)(check >> 8), (byte)check, (byte)(word >> 8), (byte)word, (byte)(0x03 + table[1041 % 128]) }, frame);
        Assert.Equal(table[5], CProto.KeyAt(5));
    }

    /// <summary>
    /// The table needs exactly 128 entries and the modulus must lie from 1 to 131071. Each is
    /// judged alone: a table of 127 entries is replaced while the modulus 5 beside it is kept.
    /// </summary>
    [Theory]
    [InlineData(127, 5)]
    [InlineData(129, 5)]
    [InlineData(128, 0)]
    [InlineData(128, 131072)]
    public void A_broken_setting_falls_back_to_the_default(int count, int modulus)
    {
        BuildSettings.Set(ProtoSettings.KeyTableKey, new int[count]);
        BuildSettings.Set(ProtoSettings.CheckModulusKey, modulus);
        var s = ProtoSettings.FromBuildSettings();
        if (count == 128) Assert.Equal(new int[128], s.CopyKeys());
        else Assert.Equal(ProtoSettings.Defaults.CopyKeys(), s.CopyKeys());
        Assert.Equal(modulus is >= 1 and < 131072 ? modulus : ProtoSettings.DefaultCheckModulus, s.CheckModulus);
    }

    [Fact]
    public void The_demo_package_ships_the_default_values()
    {
        // Climbs from the test binaries to the folder holding the solution file, so the test does
        // not depend on the working directory.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Moonshell.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var json = File.ReadAllText(Path.Combine(dir!.FullName, "demo", "package", "assets", "settings.json"));
        Assert.True(BuildSettings.LoadJson(json));
        var s = ProtoSettings.FromBuildSettings();
        Assert.Equal(ProtoSettings.Defaults.CopyKeys(), s.CopyKeys());
        Assert.Equal(ProtoSettings.DefaultCheckModulus, s.CheckModulus);
        // JsonDocument's default options reject comments and trailing commas, so the shipped file
        // must also stay strict JSON.
        Assert.Equal(JsonValueKind.Object, JsonDocument.Parse(json).RootElement.ValueKind);
    }
}
