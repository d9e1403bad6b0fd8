/*
 * Follows a sound bank from the resource manager to a playing event, once for a bank in the
 * package and once for one that must be downloaded. Both tests register the file's checksum after
 * the fixture has started, ask GetBankPath for a path, and pass that path to SoundUtil. The first
 * answer arrives within the call, while the second needs frames to be pumped.
 */
using Moonshell.Engine.Audio;
using Moonshell.Pack.Audio;
using Moonshell.Tests.resources;

namespace Moonshell.Tests.effects;

/// <summary>How the scripts get a bank playing: ask the resources for its path, load it, play.</summary>
public sealed class BankPathSoundTests : IDisposable
{
    private const string Manifest = """{ "events": [ { "path": "event:/ui/click", "clip": "click.wav" } ] }""";

    private static readonly byte[] Bank = AudioBankBuilder.Build(Manifest, [new("click.wav", WaveWriter.Tone(0.1, 440, 440, 8000))]);

    private readonly ResourceFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_bank_in_the_package_loads_from_the_path_the_resources_answer()
    {
        _f.AddPackageFile("sound/ui.bank", Bank);
        _f.Start();
        ResourceManager.appFileDic["sound/ui.bank"] = FirstUtil.CrcText(Bank);
        string? path = null;
        _f.Manager.GetBankPath("sound/ui.bank", p => path = p);
        Assert.Equal(AudioRuntime.StreamingAssetsPath + "sound/ui.bank", path);

        SoundUtil.LoadBank(path!, "ui");
        Assert.True(AudioRuntime.Current.IsBankLoaded("ui"));
        Assert.NotEqual(AudioRuntime.NoInstance, SoundUtil.PlayOneShot("event:/ui/click"));
    }

    [Fact]
    public void A_bank_still_on_the_server_loads_from_the_writable_folder_after_its_download()
    {
        _f.AddFile(Place.Server, ResourceFixture.Target + "/sound/sfx.bank", Bank);
        _f.Start();
        ResourceManager.serverFileDic["sound/sfx.bank"] = FirstUtil.CrcText(Bank);
        string? path = null;
        var answered = false;
        // A separate flag marks the answer, so the wait ends on the callback itself and not on the
        // value of the path it brings.
        _f.Manager.GetBankPath("sound/sfx.bank", p => (path, answered) = (p, true));
        Assert.True(_f.Pump(() => answered));
        Assert.Equal(_f.OutDir + ResourceFixture.Target + "/sound/sfx.bank", path);

        // The third argument loads the samples along with the bank, which SamplesLoaded confirms
        // before anything has played.
        SoundUtil.LoadBank(path!, "sfx", true);
        var runtime = AudioRuntime.Current;
        Assert.True(runtime.GetBank("sfx")!.SamplesLoaded);
        var key = SoundUtil.PlayOneShot("event:/ui/click");
        Assert.True(runtime.IsPlaying(key));
    }
}
