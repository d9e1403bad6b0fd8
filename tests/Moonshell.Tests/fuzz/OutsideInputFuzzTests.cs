/*
 * Feeds generated input to the list, protocol, JSON, map and bundle readers, where an escaping
 * exception fails the property. Two kinds of bad input are used: free text from an alphabet rich
 * in separators, and damaged copies of a valid sample from Mutations, which get further into a
 * parser before something is wrong. The round-trip properties go the other way: they build valid
 * data, write it out and compare what the parser returns. The readers keep static state, so the
 * constructor, Dispose and some single cases reset it.
 */
using System.Text;
using Client;
using CsCheck;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Testing;
using Moonshell.Tests.UpdateWork.Kit;

namespace Moonshell.Tests.fuzz;

/// <summary>
/// Property-based runs of the parsers that read outside input: random and mutated texts, frames,
/// JSON and archives never throw, and well-formed input comes back as it was written. Each property
/// runs CsCheck's default number of cases in the suite; for a long run set CsCheck_Iter (cases) or
/// CsCheck_Time (seconds), e.g. <c>CsCheck_Time=120 dotnet test tests/Moonshell.Tests --filter FullyQualifiedName~fuzz</c>.
/// A failure prints the seed; CsCheck_Seed replays it. Samples run on one thread: the parsers fill
/// the client's tables, which only the main thread touches.
/// </summary>
public class OutsideInputFuzzTests : IDisposable
{
    // Characters that matter to the line formats: separators, line ends, control bytes, hex, paths, CJK.
    private const string ListAlphabet = "ab09fz/._-\t\t\r\n\n,=;:\\ \u0000\u001b\u00e9\u4e2d\u2028{}[]\"";

    /// <summary>
    /// Tab and line feed stand twice in the alphabet, so they are drawn twice as often and the text
    /// breaks into more fields and lines.
    /// </summary>
    private static readonly Gen<string> ListText = Gen.String[Gen.Char[ListAlphabet], 0, 400];

    private static readonly Gen<string> AnyText = Gen.OneOf(ListText, Gen.String, Gen.String[Gen.Char.AlphaNumeric, 0, 80]);

    /// <summary>
    /// Never empty and without dots, so a path joined from these parts has no empty, "." or ".."
    /// segment and holds none of the separators used in the lists.
    /// </summary>
    private static readonly Gen<string> PathPart = Gen.String[Gen.Char["abcxyz019_-"], 1, 8];

    private static readonly Gen<string> SafePath = PathPart.Array[1, 4].Select(parts => string.Join("/", parts));

    /// <summary>
    /// Lower-case hex without leading zeros: 255 becomes "ff" and 0 becomes "0". The round trip
    /// compares text, so the parser must hand it back in this form.
    /// </summary>
    private static readonly Gen<string> CrcText = Gen.UInt.Select(v => v.ToString("x", System.Globalization.CultureInfo.InvariantCulture));

    public OutsideInputFuzzTests()
    {
        World.Reset();
        Debug.ConsoleEnabled = false;
    }

    public void Dispose()
    {
        FirstResource.ResetForNewRun();
        Debug.ConsoleEnabled = true;
    }

    /// <summary>Random changes of a real input: flipped, dropped, doubled and inserted characters.</summary>
    private static Gen<string> Mutations(string seed) =>
        Gen.Select(Gen.Int[0, 12].SelectMany(n => Gen.Select(Gen.Int[0, 3], Gen.Int[0, Math.Max(0, seed.Length - 1)], Gen.Char[ListAlphabet + "0123456789:,"]).Array[n, n]), x => x)
            .Select(edits =>
            {
                // Edits apply one after another to text that is already changed, while their
                // positions were drawn for the seed, hence the clamp. With "abc", removing at 2
                // gives "ab"; writing x at 2 then falls on index 1 and gives "ax".
                var sb = new StringBuilder(seed);
                foreach (var (kind, at, c) in edits)
                {
                    // Removals can empty the text. One character is put back so that the index
                    // below is valid.
                    if (sb.Length == 0) sb.Append(c);
                    var i = Math.Min(at, sb.Length - 1);
                    switch (kind)
                    {
                        case 0: sb[i] = c; break;
                        case 1: sb.Remove(i, 1); break;
                        case 2: sb.Insert(i, sb[i]); break;
                        default: sb.Insert(i, c); break;
                    }
                }
                return sb.ToString();
            });

    [Fact]
    public void File_lists_and_digest_lists_never_throw_and_well_formed_ones_read_back_as_written()
    {
        // The results are ignored: for arbitrary text a parser may return anything as long as it
        // does not throw.
        AnyText.Sample(text =>
        {
            FirstResource.ParseList(text, "fuzz");
            FileDigestList.Parse(text, out _);
            Moonshell.Pack.Release.FileLists.Parse(text, new List<string>());
        }, threads: 1);
        // Dictionary keys make the paths unique, so no line can replace another. The size is
        // written into the line, but only path and CRC are compared.
        Gen.Dictionary(SafePath, Gen.Select(CrcText, Gen.Int[0, 100000]))[0, 30].Sample(files =>
        {
            var text = string.Concat(files.Select(f => FirstResource.FormatListLine(f.Key, f.Value.Item1, f.Value.Item2) + "\n"));
            var read = FirstResource.ParseList(text, "fuzz");
            Assert.Equal(files.ToDictionary(f => f.Key, f => f.Value.Item1), read);
        }, threads: 1);
        Gen.Dictionary(SafePath, Gen.Byte.Array[0, 64])[0, 30].Sample(files =>
        {
            var text = FileDigestList.Format(files.Select(f => KeyValuePair.Create(f.Key, FileDigestList.Digest(f.Value))));
            var read = FileDigestList.Parse(text, out var problem);
            // Checked before the comparison so that a refused list fails with the parser's own
            // explanation.
            Assert.True(read is not null, problem);
            Assert.Equal(files.ToDictionary(f => f.Key, f => FileDigestList.Digest(f.Value)), read);
        }, threads: 1);
    }

    [Fact]
    public void Check_lists_definition_files_and_version_texts_never_throw()
    {
        var check = "pkg_1;http://127.0.0.1/update/;http://127.0.0.1/servers;1;0\nluamain,Android/lua/luamain.ab,1a2b3c\nctr,x,a,b\n";
        Gen.OneOf(AnyText, Mutations(check)).Sample(text =>
        {
            // Clearing the tables before each text keeps a failure from depending on earlier
            // cases, so a replayed seed meets the same state.
            FirstResource.ResetForNewRun();
            FirstResource.ParseCheckList(text);
            var define = FirstUtil.ReadDefineLines(text);
            // Holds for damaged input as well: a line such as " a =1" may not yield a key with
            // spaces around it.
            Assert.All(define.Keys, k => Assert.Equal(k.Trim(), k));
            FirstUtil.ReadAllLines(text);
        }, threads: 1);
        // Neither side can hold "=", a space or a line end, so each line has just one reading.
        // Empty values are included.
        Gen.Dictionary(Gen.String[Gen.Char["abcdefgh_"], 1, 10], Gen.String[Gen.Char["abc019./:"], 0, 20])[0, 10].Sample(pairs =>
        {
            var text = string.Concat(pairs.Select(p => p.Key + "=" + p.Value + "\n"));
            Assert.Equal(pairs, FirstUtil.ReadDefineLines(text));
        }, threads: 1);
    }

    [Fact]
    public void Server_frames_of_any_bytes_are_cut_without_throwing_and_never_read_past_what_arrived()
    {
        // The settings are shared by the whole class CProto, so the finally block takes them back
        // even when a case fails.
        CProto.UseSettings(ProtoSettings.Defaults);
        try
        {
            // The claimed length is cut to the buffer: 120 bytes with a claim of 400 gives 120. An
            // empty array still gets a buffer of one byte.
            Gen.Select(Gen.Byte.Array[0, 300], Gen.Int[0, 400]).Sample((bytes, claimed) =>
            {
                var buffer = new byte[Math.Max(bytes.Length, 1)];
                bytes.CopyTo(buffer, 0);
                var recvLen = Math.Min(claimed, buffer.Length);
                var delivered = 0;
                // Ends when a call finds no message and takes no bytes. At one byte per call 300
                // bytes need about 300 rounds, so the limit of 400 only matters if the reader
                // reports messages without moving on.
                for (var guard = 0; guard < 400; guard++)
                {
                    var before = recvLen;
                    var type = CProto.BytesToProto(buffer, 1, ref recvLen, (payload, _) => delivered += payload.Length);
                    Assert.InRange(recvLen, 0, before);
                    if (type == PType.none && recvLen == before) break;
                }
                // Added up over all calls, so handing out the same bytes twice can show here as
                // well as reading too far.
                Assert.True(delivered <= bytes.Length);
                CProto.dec((byte[])bytes.Clone(), 7);
            }, threads: 1);
        }
        finally
        {
            CProto.UseSettings(null);
        }
    }

    /// <summary>JSON-shaped text: nested objects and arrays with the SDK's keys and values of every kind.</summary>
    private static readonly Gen<string> JsonValue = Gen.Recursive<string>((depth, self) =>
    {
        // A double that is not finite has no JSON form, so it is written as 1e999, which is valid
        // syntax but beyond the range of a double.
        var scalar = Gen.OneOf(Gen.Const("null"), Gen.Const("true"), Gen.Int.Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            Gen.Double.Select(d => double.IsFinite(d) ? d.ToString("R", System.Globalization.CultureInfo.InvariantCulture) : "1e999"),
            Gen.String[Gen.Char[ListAlphabet], 0, 12].Select(s => System.Text.Json.JsonSerializer.Serialize(s)));
        // Stops the recursion: below this depth only scalars are made.
        if (depth > 3) return scalar;
        var key = Gen.OneOf(Gen.Const("code"), Gen.Const("msg"), Gen.Const("data"), Gen.Const("_id_"), Gen.String[Gen.Char.AlphaNumeric, 0, 6]);
        // Keys are drawn independently, so an object can hold the same key twice. Values are JSON
        // already and go in as they are; only the keys are serialized.
        var obj = Gen.Select(key, self).Array[0, 5].Select(kv => "{" + string.Join(",", kv.Select(p => System.Text.Json.JsonSerializer.Serialize(p.Item1) + ":" + p.Item2)) + "}");
        var arr = self.Array[0, 4].Select(items => "[" + string.Join(",", items) + "]");
        return Gen.Frequency((4, scalar), (2, obj), (1, arr));
    });

    [Fact]
    public void Entity_JSON_from_the_platform_never_throws_whatever_its_shape()
    {
        Gen.OneOf(JsonValue, Mutations("{\"code\":0,\"msg\":\"ok\",\"data\":{\"_id_\":\"3\",\"list\":[1,2]}}"), AnyText).Sample(json =>
        {
            // Reading code and writing the result back are part of the property, as they work on
            // whatever the constructor made of the text.
            var result = new global::VaskSDK.VaskResult(json);
            _ = result.code;
            _ = result.toJson();
        }, threads: 1);
    }

    [Fact]
    public void Block_texts_never_throw_and_a_well_formed_map_loads_its_size()
    {
        // One map serves all the samples, so a good text must load its size correctly whatever was
        // loaded or refused before it.
        var map = new Moonshell.AStar();
        AnyText.Sample(text => { map.LoadBlockText(text, 1); }, threads: 1);
        Gen.Select(Gen.Int[1, 12], Gen.Int[1, 12]).Sample((w, h) =>
        {
            var seed = ReferenceMapText(w, h);
            Assert.True(map.LoadBlockText(seed, 1), seed);
            Assert.Equal((w, h), (map.Width, map.Height));
        }, threads: 1);
        // The seed starts "6,4,012012" and has 24 cells. Changing the 6 to a 9 claims 36 cells
        // where only 24 follow.
        Mutations(ReferenceMapText(6, 4)).Sample(text => { map.LoadBlockText(text, 1); }, threads: 1);
    }

    // "width,height,cells": one character per cell, row by row.
    private static string ReferenceMapText(int w, int h) =>
        w + "," + h + "," + string.Concat(Enumerable.Range(0, w * h).Select(i => (char)('0' + i % 3)));

    [Fact]
    public void Bundle_indexes_and_prefab_JSON_never_throw_and_open_to_a_bundle_or_null()
    {
        var index = """{ "format": 1, "name": "x.ab", "assets": [ { "name": "a", "type": "text", "file": "data/a.txt" }, { "name": "p", "type": "prefab", "file": "data/p.prefab" } ] }""";
        var prefab = File.ReadAllText(RepoFiles.Path("demo/bundles/firstui/loadingview/LoadingView.prefab"));
        Gen.Select(Gen.OneOf(Mutations(index), JsonValue), Gen.OneOf(Mutations(prefab), JsonValue)).Sample((indexText, prefabText) =>
        {
            // The archive itself is well formed here, so the damage reaches the index and prefab
            // readers. The last sample covers broken archives with random bytes.
            var bundle = AssetBundle.LoadFromMemory(TestZip.Of(("index.json", indexText), ("data/a.txt", "A"), ("data/p.prefab", prefabText)));
            if (bundle is not null)
            {
                bundle.LoadAsset<TextAsset>("a");
                bundle.LoadAsset<GameObject>("p");
                bundle.Unload(true);
            }
            // Runs even when no bundle opened, so a damaged index does not keep the prefab text
            // from being tested.
            PrefabReader.ValidatePrefab(Encoding.UTF8.GetBytes(prefabText), new AssetReadContext("fuzz.prefab") { LogProblems = false });
        }, iter: 40, threads: 1);
        Gen.Byte.Array[0, 600].Sample(bytes => { AssetBundle.LoadFromMemory(bytes)?.Unload(true); }, threads: 1);
    }
}
