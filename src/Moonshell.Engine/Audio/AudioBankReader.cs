/*
 * Turns the bytes of a zip archive into an AudioBank in one pass over the "events" array of its
 * manifest. The public TryRead opens the archive and hands it to the private one, which checks the
 * manifest and calls TryEvent for each item; TryEvent in turn uses TryClip for audio and
 * TryNumber, TryBool, TryPair and TryParameter for settings. Two dictionaries and a running byte
 * total are shared by the events of one read, so a clip named by several events is loaded and
 * counted once. Methods report failure by returning false with a reason, and their other results
 * count only when they return true.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text.Json;
using Moonshell.Engine.Assets;

namespace Moonshell.Engine.Audio;

/// <summary>
/// Reads a bank file into a bank. A broken archive or event table fails the whole bank with one
/// reason; a broken event is left out with a warning so the rest of the bank still plays.
/// </summary>
internal static class AudioBankReader
{
    /// <summary>
    /// Archive errors that escape the inner TryRead are caught here and become one error for the
    /// whole bank. The archive is disposed on return, which is fine because clip data has been
    /// copied into arrays by then.
    /// </summary>
    public static bool TryRead(byte[] data, string name, string source, List<string> warnings, out AudioBank? bank, out string error)
    {
        bank = null;
        try
        {
            using var zip = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
            return TryRead(zip, name, source, warnings, out bank, out error);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException or ArgumentException)
        {
            error = "not a bank archive: " + e.Message;
            return false;
        }
    }

    private static bool TryRead(ZipArchive zip, string name, string source, List<string> warnings, out AudioBank? bank, out string error)
    {
        bank = null;
        var manifestEntry = zip.GetEntry(AudioBankFile.ManifestEntry);
        if (manifestEntry is null)
        {
            error = $"no {AudioBankFile.ManifestEntry} in the archive";
            return false;
        }
        if (!TryReadEntry(manifestEntry, AudioBankFile.MaxManifestBytes, out var manifestBytes, out error)) return false;

        JsonDocument doc;
        try
        {
            // Comments and trailing commas are tolerated because the options ask for it; other
            // syntax errors fail the bank.
            doc = JsonDocument.Parse(manifestBytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            error = $"{AudioBankFile.ManifestEntry} is not valid JSON: {e.Message}";
            return false;
        }
        // Elements are views into the document, so all reading of them has to finish inside this
        // block. Text taken with GetString is a separate string and may outlive it.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = $"{AudioBankFile.ManifestEntry} is not a JSON object";
                return false;
            }
            // A manifest without "format" is accepted. With FormatVersion at 1, a value of 1
            // passes, 2 is refused as newer, and 0, 1.5 or "1" are refused as malformed.
            if (root.TryGetProperty("format", out var format))
            {
                if (format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out var version) || version < 1)
                {
                    error = "\"format\" must be a whole number from 1";
                    return false;
                }
                if (version > AudioBankFile.FormatVersion)
                {
                    error = $"format {version} is newer than this client reads ({AudioBankFile.FormatVersion})";
                    return false;
                }
            }
            if (!root.TryGetProperty("events", out var events) || events.ValueKind != JsonValueKind.Array)
            {
                error = "\"events\" must be an array";
                return false;
            }

            // Created empty before the events are read, because each event description is given
            // its bank; SetContent fills it once the list is final.
            var result = new AudioBank(name, source);
            var clips = new Dictionary<string, AudioBankClip>(StringComparer.Ordinal);
            var failedClips = new Dictionary<string, string>(StringComparer.Ordinal);
            var list = new List<AudioEventDescription>();
            var paths = new HashSet<string>(StringComparer.Ordinal);
            long total = 0;
            var index = 0;
            foreach (var item in events.EnumerateArray())
            {
                // The label names the event in warnings. Without a usable "path" text it is the
                // position in the array from zero, so the third item becomes "#2"; index advances
                // for items left out too.
                var label = item.ValueKind == JsonValueKind.Object && item.TryGetProperty("path", out var p) && p.ValueKind == JsonValueKind.String
                    ? p.GetString()!
                    : "#" + index.ToString(CultureInfo.InvariantCulture);
                index++;
                if (!TryEvent(item, zip, result, clips, failedClips, ref total, out var ev, out var why))
                {
                    warnings.Add($"audio bank '{name}': event {label} left out: {why}");
                    continue;
                }
                // The path is recorded only after TryEvent succeeded, so a broken event doesn't
                // claim it: if the first "a" is broken and the second is good, the second is kept
                // without a duplicate warning.
                if (!paths.Add(ev!.Path))
                {
                    warnings.Add($"audio bank '{name}': event {ev.Path} is listed twice; the first entry is kept");
                    continue;
                }
                list.Add(ev);
            }
            // Only clips of events that made it in are kept.
            var kept = new List<AudioBankClip>();
            // A clip can be cached by an event that was later refused or was a duplicate, so the
            // list is rebuilt from the accepted events. Contains compares references here, which
            // is enough because the cache yields one object per entry name.
            foreach (var ev in list)
                foreach (var c in ev.BankClips)
                    if (!kept.Contains(c)) kept.Add(c);
            result.SetContent(kept.ToArray(), list);
            bank = result;
            error = "";
            return true;
        }
    }

    /// <summary>
    /// Clips are loaded before the settings are checked, so an event refused for a bad number has
    /// already put its clips in the cache and added them to total.
    /// </summary>
    private static bool TryEvent(JsonElement e, ZipArchive zip, AudioBank bank, Dictionary<string, AudioBankClip> clips,
        Dictionary<string, string> failedClips, ref long total, out AudioEventDescription? ev, out string why)
    {
        ev = null;
        if (e.ValueKind != JsonValueKind.Object)
        {
            why = "not a JSON object";
            return false;
        }
        if (!e.TryGetProperty("path", out var pathElement) || pathElement.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(pathElement.GetString()))
        {
            why = "\"path\" must be a text";
            return false;
        }
        var path = pathElement.GetString()!;

        var clipNames = new List<string>();
        // "clip" and "clips" may both be present: the single name comes first, then the array in
        // its order. Repeats are kept, so "a" with ["a", "b"] gives three slots, two of them
        // sharing one clip object.
        if (e.TryGetProperty("clip", out var single))
        {
            if (single.ValueKind != JsonValueKind.String) { why = "\"clip\" must be a text"; return false; }
            clipNames.Add(single.GetString()!);
        }
        if (e.TryGetProperty("clips", out var many))
        {
            if (many.ValueKind != JsonValueKind.Array) { why = "\"clips\" must be an array of texts"; return false; }
            foreach (var c in many.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.String) { why = "\"clips\" must be an array of texts"; return false; }
                clipNames.Add(c.GetString()!);
            }
        }
        if (clipNames.Count == 0)
        {
            why = "it names no clip";
            return false;
        }

        var eventClips = new AudioBankClip[clipNames.Count];
        for (var i = 0; i < clipNames.Count; i++)
        {
            // One unusable clip refuses the whole event, even when its other clips are good.
            if (!TryClip(clipNames[i], zip, clips, failedClips, ref total, out var clip, out why)) return false;
            eventClips[i] = clip!;
        }

        // The chain stops at the first failure, so why holds that setting's reason. "minDistance"
        // must be read before "maxDistance", whose default depends on it: 5 gives 20, while 30
        // gives 31, so the default stays above the minimum.
        if (!TryNumber(e, "volume", 1f, 0f, 16f, out var volume, out why)
            || !TryNumber(e, "pitch", 1f, 0.01f, 8f, out var pitch, out why)
            || !TryNumber(e, "minDistance", 1f, 0f, 1e6f, out var minDistance, out why)
            || !TryNumber(e, "maxDistance", Math.Max(20f, minDistance + 1f), 0f, 1e6f, out var maxDistance, out why)
            || !TryNumber(e, "fadeOut", AudioRuntime.DefaultFadeOutSeconds, 0f, 60f, out var fadeOut, out why)
            || !TryBool(e, "loop", out var loop, out why)
            || !TryBool(e, "spatial", out var spatial, out why))
            return false;
        if (maxDistance <= minDistance)
        {
            why = "\"maxDistance\" must be greater than \"minDistance\"";
            return false;
        }

        var pick = AudioClipPick.Random;
        if (e.TryGetProperty("pick", out var pickElement))
        {
            // A value that isn't a text is mapped to null and so lands in the default case with
            // unknown words. Matching is case-sensitive.
            switch (pickElement.ValueKind == JsonValueKind.String ? pickElement.GetString() : null)
            {
                case "random": pick = AudioClipPick.Random; break;
                case "sequence": pick = AudioClipPick.Sequence; break;
                default:
                    why = "\"pick\" must be \"random\" or \"sequence\"";
                    return false;
            }
        }

        var parameters = Array.Empty<AudioParameterDescription>();
        if (e.TryGetProperty("parameters", out var paramsElement))
        {
            if (paramsElement.ValueKind != JsonValueKind.Array) { why = "\"parameters\" must be an array"; return false; }
            var list = new List<AudioParameterDescription>();
            foreach (var pe in paramsElement.EnumerateArray())
            {
                if (!TryParameter(pe, out var parameter, out why)) return false;
                // Unlike a repeated clip, a repeated parameter name refuses the event.
                if (list.Exists(x => x.Name == parameter!.Name))
                {
                    why = $"parameter '{parameter!.Name}' is listed twice";
                    return false;
                }
                list.Add(parameter!);
            }
            parameters = list.ToArray();
        }

        ev = new AudioEventDescription(path, eventClips, bank)
        {
            Pick = pick,
            Volume = volume,
            Pitch = pitch,
            Loop = loop,
            Spatial = spatial,
            MinDistance = minDistance,
            MaxDistance = maxDistance,
            FadeOut = fadeOut,
            Parameters = parameters,
        };
        why = "";
        return true;
    }

    private static bool TryParameter(JsonElement e, out AudioParameterDescription? parameter, out string why)
    {
        parameter = null;
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(n.GetString()))
        {
            why = "a parameter needs a \"name\" text";
            return false;
        }
        var name = n.GetString()!;
        // "min" is read before "default", which falls back to it. The volume and pitch pairs stay
        // null when absent.
        if (!TryNumber(e, "min", 0f, -1e9f, 1e9f, out var min, out why)
            || !TryNumber(e, "max", 1f, -1e9f, 1e9f, out var max, out why)
            || !TryNumber(e, "default", min, -1e9f, 1e9f, out var def, out why)
            || !TryPair(e, "volume", 0f, 16f, out var volume, out why)
            || !TryPair(e, "pitch", 0.01f, 8f, out var pitch, out why))
        {
            why = $"parameter '{name}': {why}";
            return false;
        }
        // Equal bounds are allowed. The check also covers defaults: "min" of 5 without "max" is
        // refused, because "max" is then 1.
        if (max < min)
        {
            why = $"parameter '{name}': \"max\" is below \"min\"";
            return false;
        }
        parameter = new AudioParameterDescription(name, min, max, def, volume, pitch);
        return true;
    }

    /// <summary>
    /// Looks up earlier successes, then earlier failures, and only then reads the archive.
    /// Remembering a failure stays correct for the size cap as well, since total only grows during
    /// a read.
    /// </summary>
    private static bool TryClip(string entryName, ZipArchive zip, Dictionary<string, AudioBankClip> clips,
        Dictionary<string, string> failedClips, ref long total, out AudioBankClip? clip, out string why)
    {
        if (clips.TryGetValue(entryName, out clip))
        {
            why = "";
            return true;
        }
        if (failedClips.TryGetValue(entryName, out why!)) return false;
        if (!TryClipUncached(entryName, zip, ref total, out clip, out why))
        {
            failedClips[entryName] = why;
            return false;
        }
        clips[entryName] = clip!;
        return true;
    }

    private static bool TryClipUncached(string entryName, ZipArchive zip, ref long total, out AudioBankClip? clip, out string why)
    {
        clip = null;
        // A name that normalizing would change is refused instead of being looked up in its
        // changed form, so the cache key is exactly the entry name.
        if (!ArchivePaths.TryNormalizeEntry(entryName, out var normal, out _) || normal != entryName)
        {
            why = $"clip name '{entryName}' is not a plain relative path";
            return false;
        }
        var format = AudioClipProbe.FormatOf(entryName);
        if (format is null)
        {
            why = $"clip '{entryName}' is not .wav, .ogg or .mp3";
            return false;
        }
        var entry = zip.GetEntry(entryName);
        if (entry is null)
        {
            why = $"clip '{entryName}' is not in the archive";
            return false;
        }
        // Uses the recorded size, before anything is inflated. With 200 MB loaded, a 60 MB clip is
        // refused, yet a later one of 50 MB still fits; exactly 256 MB is allowed.
        if (total + entry.Length > AudioBankFile.MaxBankBytes)
        {
            why = $"the bank's clips exceed {AudioBankFile.MaxBankBytes >> 20} MB";
            return false;
        }
        if (!TryReadEntry(entry, AudioBankFile.MaxClipBytes, out var bytes, out why)) return false;
        if (!AudioClipProbe.TryProbe(bytes, format, out var info, out var probeError))
        {
            why = $"clip '{entryName}': {probeError}";
            return false;
        }
        // Counted only after the probe succeeded, so a refused clip uses up none of the bank's
        // allowance.
        total += bytes.Length;
        clip = new AudioBankClip(new AudioClip(entryName, bytes, format), info);
        return true;
    }

    /// <summary>
    /// Checks the recorded size against the limit before allocating, then requires the stream to
    /// hold exactly that many bytes. On failure data may be partly filled, so callers must ignore
    /// it.
    /// </summary>
    private static bool TryReadEntry(ZipArchiveEntry entry, long limit, out byte[] data, out string why)
    {
        data = Array.Empty<byte>();
        if (entry.Length > limit)
        {
            why = $"'{entry.FullName}' is larger than {limit >> 20} MB";
            return false;
        }
        try
        {
            data = new byte[entry.Length];
            using var stream = entry.Open();
            var filled = 0;
            while (filled < data.Length)
            {
                // Read may return fewer bytes than asked for, hence the loop; zero means the
                // stream ended early.
                var n = stream.Read(data, filled, data.Length - filled);
                if (n == 0) break;
                filled += n;
            }
            // Trying for one more byte detects an entry that holds more than it records.
            Span<byte> probe = stackalloc byte[1];
            if (filled != data.Length || stream.Read(probe) != 0)
            {
                why = $"'{entry.FullName}' does not match its recorded size";
                return false;
            }
            why = "";
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException)
        {
            // Handled here so that one damaged clip costs only the events naming it; uncaught, it
            // would reach the public TryRead and fail the bank.
            why = $"'{entry.FullName}' cannot be read: {e.Message}";
            return false;
        }
    }

    /// <summary>
    /// An absent key succeeds with the fallback, which isn't range-checked; a key present as null
    /// is refused. Both bounds are inclusive.
    /// </summary>
    private static bool TryNumber(JsonElement e, string key, float fallback, float min, float max, out float value, out string why)
    {
        value = fallback;
        why = "";
        if (!e.TryGetProperty(key, out var v)) return true;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d) || d < min || d > max)
        {
            why = $"\"{key}\" must be a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}";
            return false;
        }
        value = (float)d;
        return true;
    }

    private static bool TryBool(JsonElement e, string key, out bool value, out string why)
    {
        value = false;
        why = "";
        if (!e.TryGetProperty(key, out var v)) return true;
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
        {
            why = $"\"{key}\" must be true or false";
            return false;
        }
        value = v.GetBoolean();
        return true;
    }

    /// <summary>
    /// An absent key succeeds with null, which callers can tell from a given pair. For pitch, [0.5,
    /// 2] and [2, 0.5] both pass because only the range of each number is checked, while [1] is
    /// refused.
    /// </summary>
    private static bool TryPair(JsonElement e, string key, float min, float max, out (float, float)? value, out string why)
    {
        value = null;
        why = "";
        if (!e.TryGetProperty(key, out var v)) return true;
        // The length test must come before the indexing, which throws on a shorter array.
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2
            && v[0].ValueKind == JsonValueKind.Number && v[1].ValueKind == JsonValueKind.Number
            && v[0].TryGetDouble(out var a) && v[1].TryGetDouble(out var b)
            && double.IsFinite(a) && double.IsFinite(b) && a >= min && a <= max && b >= min && b <= max)
        {
            value = ((float)a, (float)b);
            return true;
        }
        why = $"\"{key}\" must be two numbers from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}";
        return false;
    }
}
