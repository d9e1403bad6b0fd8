/*
 * Pins down how playing instances behave in AudioRuntime: keys, ageing, looping, fading,
 * parameters, volume, distance, limits and threads. The constructor loads the standard bank into a
 * new AudioTestKit for each test, and the events and numbers used here come from that kit's
 * manifest. A test starts an event through Runtime, moves time on with _kit.Frames, then compares
 * what the runtime reports under the key with what the silent output's voice was told. Voices are
 * fetched while their instance still plays, because VoiceOf fails for a key that has ended.
 */
using System.Numerics;
using Moonshell.Engine.Audio;

namespace Moonshell.Engine.Tests.Audio;

public class AudioPlaybackTests : IDisposable
{
    private readonly AudioTestKit _kit = new();

    /// <summary>
    /// xUnit builds a new object for each test case, so bank state, sequence positions and the
    /// record of logged warnings start afresh each time. The field initializer has made the kit
    /// before this body runs.
    /// </summary>
    public AudioPlaybackTests() => _kit.LoadStandard();

    public void Dispose() => _kit.Dispose();

    private AudioRuntime Runtime => _kit.Runtime;

    [Fact]
    public void Every_started_instance_gets_its_own_nonzero_key()
    {
        var keys = Enumerable.Range(0, 50).Select(_ => Runtime.PlayOneShot("event:/ui/click")).ToArray();
        Assert.DoesNotContain(AudioRuntime.NoInstance, keys);
        Assert.Equal(keys.Length, keys.Distinct().Count());
        Assert.All(keys, k => Assert.True(Runtime.IsPlaying(k)));
        // Ten frames of 0.02 s make 0.2 s, twice the length of the clip, so all fifty have ended.
        _kit.Frames(10);
        Assert.Equal(0, Runtime.PlayingCount);
        var later = Runtime.PlayOneShot("event:/ui/click");
        Assert.DoesNotContain(later, keys); // keys of ended instances are not handed out again
    }

    [Fact]
    public void An_unknown_path_starts_nothing_returns_0_and_is_logged_once()
    {
        Assert.Equal(AudioRuntime.NoInstance, Runtime.PlayOneShot("event:/nope"));
        Assert.Equal(AudioRuntime.NoInstance, Runtime.PlayOneShot("event:/nope", new Vector3(1, 2, 3)));
        Assert.Equal(AudioRuntime.NoInstance, Runtime.PlayOneShot("event:/nope", 0.5f, 1f));
        Assert.Equal(AudioRuntime.NoInstance, Runtime.PlayOneShot(null));
        Assert.Equal(AudioRuntime.NoInstance, Runtime.PlayOneShot(""));
        Assert.Equal(1, _kit.WarningsAbout("audio event not found: event:/nope"));
        // One warning is for the unknown path, however it was called, which leaves a single one
        // for the null and the empty path together.
        Assert.Equal(2, _kit.Warnings.Count);
        Assert.Empty(_kit.Output.StartedVoices);
    }

    [Fact]
    public void An_instance_plays_its_position_and_volume_on_a_voice_of_its_clip()
    {
        var key = Runtime.PlayOneShot("event:/ui/quiet", new Vector3(4, 5, 6));
        Assert.True(Runtime.TryGetInstance(key, out var info));
        // The voice number is copied from the result itself, so this comparison checks all the
        // other values and leaves the voice to the lines below.
        Assert.Equal(new AudioInstanceInfo(key, "event:/ui/quiet", "sfx", "click.wav", new Vector3(4, 5, 6), 1f, 0.5f, 1f, 0, 0.1, false, false, info.Voice), info);
        var voice = _kit.VoiceOf(key);
        Assert.Equal(("click.wav", 0.5f, 1f, false, true), (voice.ClipName, voice.Volume, voice.Pitch, voice.Loop, voice.IsPlaying));
    }

    /// <summary>
    /// The two counts bracket the end of the clip and leave the boundary frame open. At 0.02 s a
    /// frame the 0.1 s clip lasts five frames, where float rounding could tip either way, so the
    /// test looks after four and after six.
    /// </summary>
    [Theory]
    [InlineData("event:/ui/click", 0.02f, 4, 6)]    // 0.1 s clip
    [InlineData("event:/ui/click", 0.05f, 1, 3)]
    [InlineData("event:/ui/fast", 0.02f, 2, 3)]     // pitch 2 plays the 0.1 s clip in 0.05 s
    [InlineData("event:/world/bell", 0.1f, 2, 4)]   // 0.3 s clip
    public void A_one_shot_ends_when_its_clip_has_played_through(string path, float delta, int stillPlayingAfter, int endedAfter)
    {
        var key = Runtime.PlayOneShot(path);
        var voice = _kit.VoiceOf(key);
        _kit.Frames(stillPlayingAfter, delta);
        Assert.True(Runtime.IsPlaying(key));
        Assert.True(voice.IsPlaying);
        // endedAfter counts from the start of the test, so only the remaining frames are run here.
        _kit.Frames(endedAfter - stillPlayingAfter, delta);
        Assert.False(Runtime.IsPlaying(key));
        Assert.False(voice.IsPlaying);
        Assert.Empty(_kit.Output.ActiveVoices);
        Assert.Equal(0, Runtime.GetBank("sfx")!.PlayingInstances);
    }

    /// <summary>
    /// Starts its event from inside a frame, which a test body cannot do by itself. The zero check
    /// makes it start once, since a started instance has a nonzero key.
    /// </summary>
    private sealed class PlaysOnFirstUpdate : Behaviour
    {
        public int Key;

        protected override void Update()
        {
            // Current has to resolve to the kit's runtime, which works because the kit registered
            // it with the world it reset.
            if (Key == 0) Key = AudioRuntime.Current.PlayOneShot("event:/ui/click");
        }
    }

    [Fact]
    public void An_instance_started_during_a_frame_does_not_age_in_that_frame()
    {
        var player = new GameObject("player").AddComponent<PlaysOnFirstUpdate>();
        // The frame lasts 0.5 s, five times the clip. If the starting frame counted, the instance
        // would already be gone.
        _kit.Frames(1, 0.5f);
        Assert.True(Runtime.TryGetInstance(player.Key, out var info));
        Assert.Equal(0, info.Elapsed);
        // Four frames bring it to 0.08 s of the 0.1 s clip, and two more to 0.12 s.
        _kit.Frames(4);
        Assert.True(Runtime.IsPlaying(player.Key));
        _kit.Frames(2);
        Assert.False(Runtime.IsPlaying(player.Key));
    }

    [Fact]
    public void Instances_age_in_real_time_whatever_the_time_scale()
    {
        // At scale 0 game time stands still, so the instance can end only if its age follows the
        // unscaled frame time: 6 × 0.02 = 0.12 s.
        Time.TimeScale = 0f;
        var key = Runtime.PlayOneShot("event:/ui/click");
        _kit.Frames(6);
        Assert.False(Runtime.IsPlaying(key));
    }

    [Fact]
    public void A_loop_keeps_playing_past_its_clip_and_wraps()
    {
        var key = Runtime.PlayOneShot("event:/loop/plain");
        _kit.Frames(1, 0f); // the frame it started in
        _kit.Frames(7, 0.1f);
        Assert.True(Runtime.TryGetInstance(key, out var info));
        Assert.True(info.Loop);
        Assert.Equal(0.2, info.Elapsed, 4); // 0.7 s into a 0.5 s loop
        // Wrapping goes on with the same voice; the runtime does not start a new one for each
        // round.
        Assert.Single(_kit.Output.StartedVoices);
    }

    [Fact]
    public void Stop_without_fade_out_ends_the_instance_at_once_and_forgets_its_key()
    {
        var key = Runtime.PlayOneShot("event:/loop/hum");
        var voice = _kit.VoiceOf(key);
        Runtime.StopEvent(key);
        Assert.False(voice.IsPlaying);
        Assert.False(Runtime.IsPlaying(key));
        // The key is already forgotten, so neither call may reach the old voice. Its change count
        // staying at 0 shows that.
        Runtime.StopEvent(key, true);
        Runtime.SetVolume(key, 0.3f);
        Assert.Equal(0, voice.Changes);
    }

    [Fact]
    public void Stop_with_fade_out_ramps_the_volume_down_over_the_event_fade_time_then_ends()
    {
        var key = Runtime.PlayOneShot("event:/loop/hum"); // fade-out 0.2 s
        _kit.Frames(1);
        var voice = _kit.VoiceOf(key);
        Assert.Equal(1f, voice.Volume);
        Runtime.StopEvent(key, allowFadeout: true);
        Assert.True(Runtime.TryGetInstance(key, out var info) && info.IsFadingOut);
        var volumes = new List<float>();
        for (var i = 0; i < 3; i++)
        {
            _kit.Frames(1, 0.05f);
            volumes.Add(voice.Volume);
        }
        // Each 0.05 s frame takes a quarter off the 0.2 s fade. Rounding to four places hides the
        // float error of the repeated steps.
        Assert.Equal(new[] { 0.75f, 0.5f, 0.25f }, volumes.Select(v => MathF.Round(v, 4)));
        Assert.True(Runtime.IsPlaying(key));
        // The fourth frame uses up the fade, and the instance ends in that same frame.
        _kit.Frames(1, 0.05f);
        Assert.False(Runtime.IsPlaying(key));
        Assert.False(voice.IsPlaying);
    }

    [Fact]
    public void Fade_out_uses_the_default_time_and_a_second_stop_does_not_restart_it()
    {
        var key = Runtime.PlayOneShot("event:/loop/plain"); // no fade-out in the bank: 0.25 s
        _kit.Frames(1);
        Runtime.StopEvent(key, true);
        _kit.Frames(2, 0.05f);
        Runtime.StopEvent(key, true);
        _kit.Frames(1, 0.05f);
        // Three frames of 0.05 s use 0.15 of the 0.25 s, which leaves 0.4 of the volume. Had the
        // second stop begun the fade again, more would be left here and the two frames below would
        // not finish it.
        Assert.Equal(0.4f, _kit.VoiceOf(key).Volume, 4);
        _kit.Frames(2, 0.05f);
        Assert.False(Runtime.IsPlaying(key));
    }

    [Fact]
    public void A_stop_without_fade_during_a_fade_ends_at_once_and_a_one_shot_ends_with_its_clip_even_while_fading()
    {
        var loop = Runtime.PlayOneShot("event:/loop/hum");
        var shot = Runtime.PlayOneShot("event:/ui/click");
        _kit.Frames(1);
        Runtime.StopEvent(loop, true);
        Runtime.StopEvent(shot, true); // 0.25 s fade, but only 0.1 s of clip
        _kit.Frames(1, 0.05f);
        Runtime.StopEvent(loop, false);
        Assert.False(Runtime.IsPlaying(loop));
        // By now the shot has played 0.02 + 0.05 + 0.1 = 0.17 s, past its 0.1 s clip, while its
        // fade has run for only 0.15 of 0.25 s.
        _kit.Frames(2, 0.05f);
        Assert.False(Runtime.IsPlaying(shot));
    }

    [Fact]
    public void Parameters_by_name_and_by_index_scale_volume_and_pitch_within_their_ranges()
    {
        var key = Runtime.PlayOneShot("event:/loop/hum");
        var voice = _kit.VoiceOf(key);
        Runtime.SetParameterValue(key, "intensity", 0.25f);
        Assert.Equal((0.25f, 1f), (voice.Volume, voice.Pitch));
        // Index 1 is "rate", the second parameter in the manifest. Its top value 2 maps to the top
        // of the pitch range, 1.5, and the volume set through "intensity" stays.
        Runtime.SetParameterValueByIndex(key, 1, 2f);
        Assert.Equal((0.25f, 1.5f), (voice.Volume, voice.Pitch));
        // 0.5 is a quarter of the way through 0..2, so the pitch is 0.5 + 0.25 × (1.5 - 0.5) =
        // 0.75.
        Runtime.SetParameterValue(key, "rate", 0.5f);
        Assert.Equal(0.75f, voice.Pitch);
        Runtime.SetParameterValueByIndex(key, 0, 7f); // clamped to the top of 0..1
        Assert.Equal(1f, voice.Volume);
        Assert.True(Runtime.TryGetParameterValue(key, "intensity", out var intensity));
        Assert.Equal(1f, intensity);
        // NaN cannot be clamped into a range, so it must leave the earlier value in place.
        Runtime.SetParameterValue(key, "intensity", float.NaN);
        Assert.True(Runtime.TryGetParameterValue(key, "intensity", out intensity));
        Assert.Equal(1f, intensity);
        Assert.Empty(_kit.Warnings);
    }

    [Fact]
    public void Unknown_parameters_change_nothing_and_are_logged_once_per_event()
    {
        var key = Runtime.PlayOneShot("event:/loop/hum");
        var voice = _kit.VoiceOf(key);
        Runtime.SetParameterValue(key, "nope", 0f);
        // A second instance of the same event gives no second warning: the record is kept per
        // event and parameter, not per key.
        Runtime.SetParameterValue(Runtime.PlayOneShot("event:/loop/hum"), "nope", 0f);
        Runtime.SetParameterValue(key, null, 0f);
        Runtime.SetParameterValueByIndex(key, 2, 0f);
        Runtime.SetParameterValueByIndex(key, 2, 0f);
        Runtime.SetParameterValueByIndex(key, -1, 0f);
        Assert.Equal(1, _kit.WarningsAbout("has no parameter 'nope'"));
        Assert.Equal(1, _kit.WarningsAbout("has no parameter 2"));
        // The four are 'nope', the null name, index 2 and index -1; the repeats add nothing.
        Assert.Equal(4, _kit.Warnings.Count);
        Assert.Equal(0, voice.Changes);
    }

    [Fact]
    public void Play_with_volume_and_a_parameter_value_sets_the_first_parameter()
    {
        var key = Runtime.PlayOneShot("event:/loop/hum", 0.8f, 0.5f, new Vector3(1, 0, 0));
        var voice = _kit.VoiceOf(key);
        Assert.Equal(0.4f, voice.Volume, 5); // 0.8 × intensity 0.5
        Assert.True(Runtime.TryGetParameterValue(key, "intensity", out var v) && v == 0.5f);
        // Only the first parameter takes the value given at the start. "rate" stays at its
        // default.
        Assert.True(Runtime.TryGetParameterValue(key, "rate", out v) && v == 1f);
        Assert.True(Runtime.TryGetInstance(key, out var info));
        Assert.Equal((0.8f, new Vector3(1, 0, 0)), (info.Volume, info.Position));

        // This event has no parameters, so the value 9 is dropped with a warning, but the instance
        // still starts at the volume asked for.
        var plain = Runtime.PlayOneShot("event:/ui/click", 0.3f, 9f);
        Assert.Equal(0.3f, _kit.VoiceOf(plain).Volume);
        Assert.Equal(1, _kit.WarningsAbout("event:/ui/click has no parameter to set"));
    }

    [Fact]
    public void Volume_multiplies_the_event_level_and_is_kept_in_range()
    {
        var key = Runtime.PlayOneShot("event:/ui/quiet"); // event volume 0.5
        var voice = _kit.VoiceOf(key);
        Runtime.SetVolume(key, 0.5f);
        Assert.Equal(0.25f, voice.Volume);
        // 4 × 0.5 is 2, which is cut to 1. The limit applies to the product: cutting the 4 to 1
        // beforehand would have given 0.5.
        Runtime.SetVolume(key, 4f);
        Assert.Equal(1f, voice.Volume); // the output never gets more than full scale
        Runtime.SetVolume(key, -2f);
        Assert.Equal(0f, voice.Volume);
        // The volume stays at the 0 left by the negative value, so NaN never reaches the voice.
        Runtime.SetVolume(key, float.NaN);
        Assert.Equal(0f, voice.Volume);
        // Three factors now multiply: master 0.5, event 0.5 and instance 1 give 0.25.
        Runtime.MasterVolume = 0.5f;
        Runtime.SetVolume(key, 1f);
        Assert.Equal(0.25f, voice.Volume);
    }

    [Fact]
    public void Unchanged_instances_leave_their_voices_alone_from_frame_to_frame()
    {
        var key = Runtime.PlayOneShot("event:/loop/hum");
        _kit.Frames(20);
        // A voice is written to only when a value differs from what it already has. The output
        // itself still gets one update per frame.
        Assert.Equal(0, _kit.VoiceOf(key).Changes);
        Assert.Equal(20, _kit.Output.Updates);
    }

    /// <summary>
    /// The bell is at full volume up to 2 and silent from 30 on. At 16 the gain is (30 - 16) / (30
    /// - 2) = 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(16f, 0.5f)]
    [InlineData(30f, 0f)]
    [InlineData(100f, 0f)]
    public void A_spatial_event_fades_linearly_from_its_minimum_to_its_maximum_distance(float distance, float gain)
    {
        // The listener is off the origin and the sound differs from it only in y, so the gain is
        // right only if distance is measured from the listener.
        Runtime.ListenerPosition = new Vector3(10, 0, 0);
        var key = Runtime.PlayOneShot("event:/world/bell", new Vector3(10, distance, 0));
        Assert.Equal(gain, _kit.VoiceOf(key).Volume, 5);
        // The click event is not spatial, so its position has no effect on its volume.
        var flat = Runtime.PlayOneShot("event:/ui/click", new Vector3(10, distance, 0));
        Assert.Equal(1f, _kit.VoiceOf(flat).Volume);
    }

    [Fact]
    public void Moving_the_listener_is_heard_at_the_next_frame()
    {
        var key = Runtime.PlayOneShot("event:/world/bell", new Vector3(0, 0, 16));
        // The listener has not been moved yet and the gain matches a distance of 16 from the
        // origin.
        Assert.Equal(0.5f, _kit.VoiceOf(key).Volume, 5);
        Runtime.ListenerPosition = new Vector3(0, 0, 16);
        _kit.Frames(1);
        Assert.Equal(1f, _kit.VoiceOf(key).Volume);
    }

    [Fact]
    public void A_sequence_event_takes_its_clips_in_turn()
    {
        // The turn is kept with the event, not the instance, as each play makes a new instance.
        // The query is lazy: the plays happen when the assertion walks it, and walking it again
        // would start five more, beginning with the bell.
        var clips = Enumerable.Range(0, 5).Select(_ =>
        {
            Runtime.TryGetInstance(Runtime.PlayOneShot("event:/ui/pop"), out var info);
            return info.ClipName;
        });
        Assert.Equal(new[] { "click.wav", "bell.wav", "click.wav", "bell.wav", "click.wav" }, clips);
    }

    [Fact]
    public void Past_the_instance_limit_a_new_instance_stops_the_oldest()
    {
        Runtime.MaxInstances = 3;
        var keys = Enumerable.Range(0, 4).Select(_ => Runtime.PlayOneShot("event:/loop/plain")).ToArray();
        // Only the first key has ended, so room is made by dropping the oldest and the new
        // instance is not refused.
        Assert.Equal(new[] { false, true, true, true }, keys.Select(Runtime.IsPlaying));
        Assert.Equal(3, _kit.Output.ActiveVoices.Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(123456)]
    public void Unknown_keys_are_ignored_without_a_word(int key)
    {
        // A real instance plays alongside, to show that calls with a wrong key do not fall through
        // to some other instance.
        var playing = Runtime.PlayOneShot("event:/loop/hum");
        Runtime.StopEvent(key);
        Runtime.StopEvent(key, true);
        Runtime.SetParameterValue(key, "intensity", 0f);
        Runtime.SetParameterValueByIndex(key, 0, 0f);
        Runtime.SetVolume(key, 0f);
        Assert.False(Runtime.TryGetInstance(key, out _));
        Assert.False(Runtime.TryGetParameterValue(key, "intensity", out _));
        Assert.Empty(_kit.Warnings);
        Assert.Equal(1f, _kit.VoiceOf(playing).Volume);
    }

    [Fact]
    public void A_clip_the_output_cannot_decode_plays_silently_for_its_length_logged_once()
    {
        _kit.Output.RefuseClips = true;
        var key = Runtime.PlayOneShot("event:/ui/click");
        Runtime.PlayOneShot("event:/ui/quiet");
        Assert.NotEqual(AudioRuntime.NoInstance, key);
        Assert.True(Runtime.TryGetInstance(key, out var info));
        // Voice 0 means the instance has no voice in the output, although it has a key and counts
        // as playing.
        Assert.Equal(0, info.Voice);
        Assert.Equal(1, _kit.WarningsAbout("'click.wav' of bank 'sfx' could not be decoded by the silent output"));
        // Both events use the same clip, so a failed decode is remembered and not tried again.
        Assert.Equal(1, _kit.Output.ClipLoads);
        // The instance ages from the clip's known length even without a voice, so code waiting for
        // it to end still sees it end.
        _kit.Frames(6);
        Assert.False(Runtime.IsPlaying(key));
    }

    [Fact]
    public void Calls_from_other_threads_are_carried_out_on_the_main_thread()
    {
        var key = Runtime.PlayOneShot("event:/loop/hum");
        var voice = _kit.VoiceOf(key);
        // Starts at -1 so that the later comparison with NoInstance proves the call returned and
        // did not just leave the variable alone.
        var offThreadKey = -1;
        var worker = new Thread(() =>
        {
            Runtime.SetVolume(key, 0.5f);
            Runtime.SetParameterValue(key, "rate", 2f);
            offThreadKey = Runtime.PlayOneShot("event:/ui/click");
        });
        worker.Start();
        worker.Join();
        // The worker has finished, yet the voice is unchanged: its settings wait for the next
        // frame. Starting an event cannot wait like that, since the caller needs a key at once, so
        // it is refused with a warning.
        Assert.Equal((1f, 1f), (voice.Volume, voice.Pitch));
        Assert.Equal(AudioRuntime.NoInstance, offThreadKey);
        _kit.Frames(1);
        Assert.Equal((0.5f, 1.5f), (voice.Volume, voice.Pitch));
        Assert.Equal(1, _kit.WarningsAbout("only be started on the main thread"));
    }
}
