using System.Numerics;
using Moonshell.Engine.Audio;

namespace Moonshell;

/// <summary>
/// The scripts' door to event audio: each operation hands its arguments unchanged to the world's
/// audio runtime, which owns instances, banks and mixing. Keeps no state of its own.
/// </summary>
public static class SoundUtil
{
    /// <summary>Plays a one-shot event at a position; the instance's key (0 when nothing started).</summary>
    public static int PlayOneShot(string path, Vector3 position = default) =>
        AudioRuntime.Current.PlayOneShot(path, position);

    /// <summary>Plays a one-shot event with its own volume and a value for its first parameter.</summary>
    public static void PlayOneShotPara(string path, float volume, float paraValue, Vector3 position = default) =>
        AudioRuntime.Current.PlayOneShot(path, volume, paraValue, position);

    public static void StopEvent(int key, bool allowFadeout = false) =>
        AudioRuntime.Current.StopEvent(key, allowFadeout);

    public static void LoadBank(string bankPath, string bankName, bool loadSamples = false) =>
        AudioRuntime.Current.LoadBank(bankPath, bankName, loadSamples);

    public static void UnloadBank(string bankName, bool isSure = false) =>
        AudioRuntime.Current.UnloadBank(bankName, isSure);

    public static void SetParameterValue(int key, string name, float value) =>
        AudioRuntime.Current.SetParameterValue(key, name, value);

    public static void SetParameterValueByIndex(int key, int index, float value) =>
        AudioRuntime.Current.SetParameterValueByIndex(key, index, value);

    public static void SetVolume(int key, float value) =>
        AudioRuntime.Current.SetVolume(key, value);
}
