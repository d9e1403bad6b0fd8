/*
 * Tests VaskInvoker alone, with a client that only records and results fed straight into
 * onCallbackDefault. When a call has a callback, the invoker puts an id into the parameters and
 * keeps the callback under it; a result with that id runs the callback and then releases it unless
 * it asks to be kept. Tests follow this path by hand: invoke, read the id from the recorded call
 * with IdOf, build the answer with Result, and see in _answers which callback ran.
 */
using System.Text.RegularExpressions;
using VaskSDK;

namespace Moonshell.Tests.VaskSDK;

public class InvokerTests : SdkFixture
{
    /// <summary>Records what reaches the native side and answers "isSupport" for a fixed set.</summary>
    private sealed class RecordingClient : VaskClient
    {
        public readonly List<(string Api, VaskParam Param)> Calls = new();
        public readonly List<(string Func, string Obj)> Defaults = new();
        public VaskInvoker? GivenInvoker;

        /// <summary>
        /// Runs inside the VaskInvoker constructor, so GivenInvoker is set before a test body
        /// starts.
        /// </summary>
        public void setInvoker(VaskInvoker invoker) => GivenInvoker = invoker;

        public override string? invoke(string apiName, string jsonStr)
        {
            // Parsing the JSON text gives the record its own VaskParam, so it does not change when
            // a test goes on using the one it passed in.
            Calls.Add((apiName, new VaskParam(jsonStr)));
            return "ret:" + apiName;
        }

        public override bool isSupport(string apiName) => apiName == "login";

        public override bool setCallbackDefault(string callbackFuncName, string callbackObjectName)
        {
            Defaults.Add((callbackFuncName, callbackObjectName));
            return true;
        }

        /// <summary>
        /// The index counts all recorded calls, with or without a callback. A call made without one
        /// has no id, and this then returns null despite the return type.
        /// </summary>
        public string IdOf(int call) => Calls[call].Param.get(VaskParam.KEY_ID)!;
    }

    private readonly RecordingClient _client = new();
    private readonly VaskInvoker _invoker;
    private readonly List<string> _answers = new();

    /// <summary>
    /// Built here because a field initializer cannot refer to another instance field, in this case
    /// _client.
    /// </summary>
    public InvokerTests() => _invoker = new VaskInvoker(_client);

    /// <summary>
    /// A result without data leaves a space at the end, which is why expected texts look like "a 1
    /// first ".
    /// </summary>
    private VaskBack Named(string name) => (code, msg, data) => _answers.Add($"{name} {code} {msg} {data}");

    /// <summary>
    /// The extra text goes in raw after msg, so it must start with a comma of its own.
    /// </summary>
    private static string Result(string id, int code = 1, string msg = "ok", string extra = "") =>
        $$"""{"_id_":"{{id}}","code":{{code}},"msg":"{{msg}}"{{extra}}}""";

    [Fact]
    public void The_constructor_hands_itself_to_a_client_that_asks_for_it()
    {
        Assert.Same(_invoker, _client.GivenInvoker);
    }

    [Fact]
    public void A_call_with_a_callback_is_keyed_and_one_without_leaves_nothing_behind()
    {
        Assert.Equal("ret:logEvent", _invoker.invoke("logEvent", null, null));
        Assert.Null(_client.Calls[0].Param.get(VaskParam.KEY_ID));
        Assert.Equal(0, _invoker.WaitingCount);

        var param = new VaskParam();
        param.put("uid", "u");
        _invoker.invoke("login", param, Named("a"));
        var id = _client.IdOf(1);
        Assert.Matches(new Regex(@"^\d+_\d{7}$"), id);
        Assert.Equal("u", _client.Calls[1].Param.get("uid"));
        Assert.Equal(1, _invoker.WaitingCount);

        // The 200 calls and the login before them make 201 waiting callbacks. Skip(1) leaves out
        // logEvent, which has no id, so 201 distinct values means that no id was used twice.
        for (var i = 0; i < 200; i++) _invoker.invoke("pay", null, Named("p"));
        Assert.Equal(201, _invoker.WaitingCount);
        Assert.Equal(201, _client.Calls.Skip(1).Select(c => c.Param.get(VaskParam.KEY_ID)).Distinct().Count());
    }

    [Fact]
    public void Each_result_reaches_its_own_callback_once_in_whatever_order_they_come()
    {
        _invoker.invoke("a", null, Named("a"));
        _invoker.invoke("b", null, Named("b"));
        _invoker.invoke("c", null, Named("c"));
        var (a, b, c) = (_client.IdOf(0), _client.IdOf(1), _client.IdOf(2));

        // Results arrive as c, a, a, b, and the second one for a finds its callback gone, so four
        // results give three answers. Data sent as a JSON object reaches the callback as JSON
        // text.
        _invoker.onCallbackDefault(Result(c, 3, "third", ""","data":{"x":"3"}"""));
        _invoker.onCallbackDefault(Result(a, 1, "first"));
        _invoker.onCallbackDefault(Result(a, 1, "again"));
        _invoker.onCallbackDefault(Result(b, -1, "second"));

        Assert.Equal(new[] { """c 3 third {"x":"3"}""", "a 1 first ", "b -1 second " }, _answers);
        Assert.Equal(0, _invoker.WaitingCount);
    }

    /// <summary>
    /// The first result carries the keep value and the second shows its effect. Quoted true in
    /// either case and a bare true keep the callback; "1" does not.
    /// </summary>
    [Theory]
    [InlineData("\"true\"", true)]
    [InlineData("\"TRUE\"", true)]
    [InlineData("true", true)]
    [InlineData("\"1\"", false)]
    [InlineData("\"false\"", false)]
    public void A_result_keeps_its_callback_only_with_keep_true(string keep, bool kept)
    {
        _invoker.invoke("setCallbackLoginState", null, Named("l"));
        var id = _client.IdOf(0);
        _invoker.onCallbackDefault(Result(id, 1, "one", $$""","_keep_":{{keep}}"""));
        _invoker.onCallbackDefault(Result(id, 5, "two"));
        Assert.Equal(kept ? new[] { "l 1 one ", "l 5 two " } : new[] { "l 1 one " }, _answers);
    }

    /// <summary>
    /// A name starting with setCallback, in any case, replaces the earlier registration of the same
    /// api without being asked to. Other apis do so only with the keep parameter in the call, where
    /// "1" works too, although it does not in a result. Api names are matched without regard to
    /// case.
    /// </summary>
    [Theory]
    [InlineData("setCallbackInitState", "SETCALLBACKINITSTATE", null)]
    [InlineData("SetCallBackLogin", "setcallbacklogin", null)]
    [InlineData("share", "SHARE", "1")]
    [InlineData("share", "share", "true")]
    public void Registrations_and_kept_calls_replace_their_predecessors(string firstApi, string secondApi, string? keep)
    {
        VaskParam Param()
        {
            var p = new VaskParam();
            if (keep is not null) p.put(VaskParam.KEY_KEEP, keep);
            return p;
        }
        _invoker.invoke(firstApi, Param(), Named("old"));
        _invoker.invoke("other", null, Named("other"));
        _invoker.invoke(secondApi, Param(), Named("new"));
        // Three calls were made but two callbacks wait: the first was dropped when the third came,
        // and the unrelated one is untouched. The result for the first id below therefore finds
        // nobody.
        Assert.Equal(2, _invoker.WaitingCount);
        _invoker.onCallbackDefault(Result(_client.IdOf(0)));
        _invoker.onCallbackDefault(Result(_client.IdOf(2)));
        Assert.Equal(new[] { "new 1 ok " }, _answers);
    }

    [Fact]
    public void Plain_calls_of_the_same_api_do_not_replace_each_other()
    {
        _invoker.invoke("pay", null, Named("1"));
        _invoker.invoke("pay", null, Named("2"));
        Assert.Equal(2, _invoker.WaitingCount);
    }

    /// <summary>
    /// One row has an id of the usual shape that belongs to no waiting call, and another is cut off
    /// before its closing brace. In all rows the login callback must go on waiting, since a bad
    /// result must not use it up.
    /// </summary>
    [Theory]
    [InlineData("""{"code":1,"msg":"no id"}""")]
    [InlineData("""{"_id_":"","code":1}""")]
    [InlineData("""{"_id_":"1_1000000","code":1}""")]
    [InlineData("""{"_id_":"ID","code":1""")]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData(null)]
    public void Results_without_a_waiting_id_or_unreadable_are_dropped(string? text)
    {
        _invoker.invoke("login", null, Named("l"));
        _invoker.onCallbackDefault(text);
        Assert.Empty(_answers);
        Assert.Equal(1, _invoker.WaitingCount);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Malformed_result_json_is_logged()
    {
        _invoker.invoke("login", null, Named("l"));
        // Uses the id of the waiting call, so the result can only be dropped for its missing brace
        // and not for an unknown id.
        _invoker.onCallbackDefault($$"""{"_id_":"{{_client.IdOf(0)}}","code":1""");
        Assert.Empty(_answers);
        Assert.Equal(1, _invoker.WaitingCount);
        Assert.Contains(Texts, t => t.StartsWith("VaskJson parse error", StringComparison.Ordinal));
    }

    /// <summary>
    /// The exception has to stay inside onCallbackDefault: if it came out, the test would end
    /// before the second result is sent.
    /// </summary>
    [Fact]
    public void A_failing_callback_is_logged_and_routing_goes_on()
    {
        _invoker.invoke("bad", null, (_, _, _) => throw new InvalidOperationException("script failed"));
        _invoker.invoke("good", null, Named("good"));
        _invoker.onCallbackDefault(Result(_client.IdOf(0)));
        _invoker.onCallbackDefault(Result(_client.IdOf(1)));
        Assert.Equal(new[] { "good 1 ok " }, _answers);
        Assert.Contains(Errors, e => e.Contains("script failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Observers_see_every_call_and_every_routed_result()
    {
        var seen = new List<string>();
        VaskInvoker.ObserveOnInvoke = (api, p) => seen.Add($"invoke {api ?? "none"} {p?.get("k")}");
        VaskInvoker.ObserveOnCallback = (api, code, msg, data) => seen.Add($"result {api} {code} {msg} {data}");
        var param = new VaskParam();
        param.put("k", "v");
        // An empty api name is shown to the observer but never reaches the client. That is why the
        // login below is call 0.
        Assert.Null(_invoker.invoke("", param, Named("x")));
        _invoker.invoke("login", param, Named("l"));
        _invoker.onCallbackDefault(Result(_client.IdOf(0), 1, "m", ""","_api_":"login","data":{"d":"1"}"""));
        // Nothing waits for this id, so the callback observer is not told and the list ends with
        // the login result.
        _invoker.onCallbackDefault(Result("unknown"));
        Assert.Equal(new[] { "invoke  v", "invoke login v", """result login 1 m {"d":"1"}""" }, seen);
    }

    /// <summary>
    /// Null and empty names are refused before the client is asked, so of three registrations only
    /// the complete one is in Defaults.
    /// </summary>
    [Fact]
    public void Missing_names_and_clients_give_false_or_none_without_calling_the_client()
    {
        Assert.False(_invoker.isSupport(null));
        Assert.False(_invoker.isSupport(""));
        Assert.True(_invoker.isSupport("login"));
        Assert.False(_invoker.isSupport("pay"));
        Assert.False(_invoker.setCallbackDefault("", "obj"));
        Assert.False(_invoker.setCallbackDefault("f", null));
        Assert.True(_invoker.setCallbackDefault("f", "obj"));
        Assert.Equal(new[] { ("f", "obj") }, _client.Defaults);
        Assert.Null(_invoker.invoke(null, null, Named("x")));
        Assert.Empty(_client.Calls);

        // A null client is accepted by the constructor; the three operations then give null or
        // false where they could have thrown.
        var orphan = new VaskInvoker(null);
        Assert.Null(orphan.invoke("login", null, Named("x")));
        Assert.False(orphan.isSupport("login"));
        Assert.False(orphan.setCallbackDefault("f", "o"));
    }
}
