/*
 * Checks how JSON text fills entity properties, what is kept when no property takes a member, and
 * how entities are written back. The small entity classes give the mapper typed properties, key
 * attributes and a self reference to work on. The tests build them from literal JSON, then compare
 * the properties, the string map from getDictionary, the object map from getDictionaryObj and the
 * written text. Refused input shows in log lines, which the base fixture collects in Texts from
 * the main thread.
 */
using System.Text.Json.Nodes;
using VaskSDK;
using VaskSDK.Platform;
using VaskSDK.Plugin;

namespace Moonshell.Tests.VaskSDK;

/// <summary>
/// The declaration order gives the numbers 0, 1 and 2 that the conversion rows expect: "blue" must
/// become 2, and the unknown "purple" falls to 0. Reordering the members breaks those rows.
/// </summary>
public enum Colour
{
    Red,
    Green,
    Blue,
}

public class TypedEntity : VaskParam
{
    public TypedEntity() { }
    public TypedEntity(string json) : base(json) { }

    public int i { get; set; }
    public long l { get; set; }
    public float f { get; set; }
    public double d { get; set; }
    public bool b { get; set; }
    public string? s { get; set; }
    public Colour colour { get; set; }
    public VaskUser? user { get; set; }
    public List<int>? ints { get; set; }
    public List<VaskUser>? users { get; set; }
    /// <summary>
    /// DateTime is a type the mapper does not convert, so its member is logged and stays in the
    /// string map.
    /// </summary>
    public DateTime when { get; set; }
    /// <summary>
    /// Without a setter the set fails, which is logged, and the member's value is dropped.
    /// </summary>
    public string ReadOnly => "fixed";
}

/// <summary>
/// Takes effect when its type is the third argument of VaskEntityToJsonString; plain toJson ignores
/// it and writes the property's own name.
/// </summary>
public sealed class OutKeyAttribute : BaseKeyAttribute
{
    public OutKeyAttribute(string key) : base(key) { }
}

public class KeyedEntity : VaskParam
{
    /// <summary>
    /// The bar separates alternative names. Reading accepts either in any case, here "ALPHA", while
    /// writing uses just the first, "a".
    /// </summary>
    [JsonKey("a|alpha")]
    public string? first { get; set; }

    /// <summary>
    /// Applies to reading alone, so writing falls back to "second".
    /// </summary>
    [JsonKeyIn("in_only")]
    public string? second { get; set; }

    /// <summary>
    /// Writing repeats the value under both names. Reading still goes by "third", so an incoming
    /// "o1" is an unknown member and lands in the string map.
    /// </summary>
    [JsonKeyOut("o1|o2")]
    public string? third { get; set; }

    /// <summary>
    /// Neither read nor written, yet a member of this name is swallowed and does not reach the
    /// maps.
    /// </summary>
    [JsonKeyIgnore]
    public string? hidden { get; set; }

    [JsonKeyInIgnore]
    public string? notRead { get; set; }

    [JsonKeyOutIgnore]
    public string? notWritten { get; set; }

    [OutKey("custom")]
    public string? fourth { get; set; }
}

public class SelfEntity : VaskParam
{
    public SelfEntity? next { get; set; }
}

public class JsonMappingTests : SdkFixture
{
    private static JsonObject Json(string text) => JsonNode.Parse(text)!.AsObject();

    [Fact]
    public void Members_match_properties_without_regard_to_case()
    {
        var r = new VaskResult("""{"Code":1,"MSG":"x","DATA":{"k":"v"}}""");
        Assert.Equal(1, r.code);
        Assert.Equal("x", r.msg);
        Assert.Equal("v", r.data!.get("k"));
        Assert.Empty(r.getDictionary());
        Assert.Equal("1", r.get("Code"));
        Assert.Equal("x", r["MSG"]);
    }

    /// <summary>
    /// Numbers may arrive as text, fractions are cut (12.9 gives 12) and unreadable ones become 0.
    /// The value 9007199254740993 is 2^53 + 1, which a double cannot hold, so a long must not be
    /// converted by way of double. For a bool just "true" in any case and 1 count as true. A string
    /// property takes a number or an object as its JSON text.
    /// </summary>
    [Theory]
    [InlineData("""{"i":"12"}""", "i", "12")]
    [InlineData("""{"i":12.9}""", "i", "12")]
    [InlineData("""{"i":"abc"}""", "i", "0")]
    [InlineData("""{"l":12345678901234567}""", "l", "12345678901234567")]
    [InlineData("""{"l":"9007199254740993"}""", "l", "9007199254740993")]
    [InlineData("""{"f":"1.5"}""", "f", "1.5")]
    [InlineData("""{"d":2.25}""", "d", "2.25")]
    [InlineData("""{"b":"TRUE"}""", "b", "True")]
    [InlineData("""{"b":"1"}""", "b", "True")]
    [InlineData("""{"b":1}""", "b", "True")]
    [InlineData("""{"b":"yes"}""", "b", "False")]
    [InlineData("""{"b":true}""", "b", "True")]
    [InlineData("""{"s":5}""", "s", "5")]
    [InlineData("""{"s":{"x":1}}""", "s", """{"x":1}""")]
    [InlineData("""{"colour":"blue"}""", "colour", "2")]
    [InlineData("""{"colour":"1"}""", "colour", "1")]
    [InlineData("""{"colour":"purple"}""", "colour", "0")]
    [InlineData("""{"colour":2}""", "colour", "2")]
    public void Values_convert_by_the_declared_type(string json, string key, string expected)
    {
        var e = new TypedEntity(json);
        var actual = key == "colour" ? ((int)e.colour).ToString() : e.get(key);
        Assert.Equal(expected, actual);
        // A member whose value did not convert, such as "abc" for an int, still counts as taken by
        // its property and leaves nothing in the map.
        Assert.Empty(e.getDictionary());
    }

    [Fact]
    public void Nested_entities_and_lists_fill_typed_properties()
    {
        var e = new TypedEntity("""
            {"user":{"uid":"u1","name":"n"},"ints":[1,"2",3.7,"x"],"users":[{"uid":"a"},"skip",{"UID":"b"}]}
            """);
        Assert.Equal("u1", e.user!.uid);
        Assert.True(e.user.IsAvail());
        Assert.Equal(new[] { 1, 2, 3, 0 }, e.ints);
        // The text "skip" is no object and drops out of the entity list, whereas the unreadable
        // "x" in the int list keeps its place as 0.
        Assert.Equal(new[] { "a", "b" }, e.users!.Select(u => u.uid));
    }

    [Fact]
    public void Unsupported_types_failed_sets_and_non_arrays_are_logged_and_the_rest_still_maps()
    {
        var e = new TypedEntity("""{"when":"2020-01-01","ReadOnly":"x","ints":"1,2","s":"kept"}""");
        Assert.Equal("kept", e.s);
        // The text "1,2" is not split into numbers: a list property needs a JSON array and
        // otherwise stays null.
        Assert.Null(e.ints);
        Assert.Contains("VaskJson not surpport type: DateTime", Texts);
        Assert.Contains(Texts, t => t.StartsWith("VaskJson SetValue(", StringComparison.Ordinal) && t.Contains(" err: "));
        // A member a property could not take goes to the maps; one whose set failed does not.
        Assert.Equal("2020-01-01", e.getDictionary()["when"]);
        Assert.False(e.getDictionary().ContainsKey("ReadOnly"));
        Assert.False(e.getDictionary().ContainsKey("ints"));
    }

    /// <summary>
    /// With no properties to match, the value's kind decides the place: scalars go to the string
    /// map as text, objects become VaskParam and arrays become typed lists in the object map. One
    /// fraction makes the whole list double, as in [1.5,2]. Null and the empty array leave no key.
    /// </summary>
    [Fact]
    public void Unknown_members_are_kept_by_the_kind_of_their_value()
    {
        var p = new VaskParam("""
            {"n":null,"empty":[],"ints":[1,2],"doubles":[1.5,2],"texts":["a","b"],"flags":[true,false],
             "objs":[{"x":"1"},{"x":"2"}],"nested":[[1]],"s":"1","num":7,"big":12345678901234567890,"t":true,
             "o":{"b":2}}
            """);
        var map = p.getDictionaryObj();
        Assert.False(p.getDictionary().ContainsKey("n"));
        Assert.False(map.ContainsKey("n"));
        Assert.False(map.ContainsKey("empty"));
        Assert.Equal(new List<int> { 1, 2 }, map["ints"]);
        Assert.Equal(new List<double> { 1.5, 2 }, map["doubles"]);
        Assert.Equal(new List<string?> { "a", "b" }, map["texts"]);
        Assert.Equal(new List<bool> { true, false }, map["flags"]);
        Assert.Equal(new[] { "1", "2" }, ((List<VaskParam>)map["objs"]!).Select(o => o.get("x")));
        Assert.True(map.ContainsKey("nested"));
        // An array of arrays leaves its key with a null value, unlike the empty array, which
        // leaves no key.
        Assert.Null(map["nested"]);
        Assert.Equal("1", p.getDictionary()["s"]);
        Assert.Equal("7", p.get("num"));
        // This number is above long.MaxValue (9223372036854775807), so it survives because the
        // digits are kept as text.
        Assert.Equal("12345678901234567890", p.get("big"));
        Assert.Equal("true", p.get("t"));
        var o = Assert.IsType<VaskParam>(map["o"]);
        Assert.Equal("2", o.getDictionary()["b"]);
    }

    [Fact]
    public void An_entity_round_trips_properties_maps_lists_and_nesting()
    {
        const string text = """
            {"code":3,"msg":"好","data":{"uid":"u","ext":{"token":"t"},"list":[{"a":"1"}]},"_id_":"9_1000001",
             "ints":[4,5],"doubles":[0.5],"texts":["x"],"flags":[false]}
            """;
        var first = new VaskResult(text);
        var written = first.toJson();
        var second = new VaskResult(written);
        // DeepEquals ignores member order and escaping, so the next two checks cover those: a
        // second pass must give identical text, and the Chinese character must appear unescaped.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(text), JsonNode.Parse(written)), written);
        Assert.Equal(written, second.toJson());
        Assert.Contains("\"msg\":\"好\"", written);
    }

    [Fact]
    public void Writing_puts_properties_first_then_the_string_map_replacing_in_place()
    {
        var role = new VaskRole { roleId = "w", roleName = "n" };
        // The put value "v" replaces "w" in the written text at the property's position instead of
        // adding a second roleId; names without a property follow at the end. Null values are left
        // out by toJson and written when the mapper's second argument is true.
        role.put("roleId", "v").put("extra", "e").put("gone", null);
        Assert.Equal("""{"roleId":"v","roleName":"n","extra":"e"}""", role.toJson());
        Assert.Equal("""{"roleId":"v","roleName":"n","roleLevel":null,"serverId":null,"serverName":null,"extra":"e","gone":null}""",
            JsonEntityMapper.VaskEntityToJsonString(role, true, null));
    }

    [Fact]
    public void Key_attributes_choose_names_for_reading_and_writing()
    {
        var e = new KeyedEntity();
        e.fromJson("""{"ALPHA":"1","in_only":"2","third":"3","o1":"x","hidden":"4","notRead":"5","notWritten":"6","fourth":"7"}""");
        Assert.Equal("1", e.first);
        Assert.Equal("2", e.second);
        Assert.Equal("3", e.third);
        Assert.Equal("x", e.getDictionary()["o1"]);
        Assert.Null(e.hidden);
        Assert.Null(e.notRead);
        Assert.Equal("6", e.notWritten);
        Assert.Equal("7", e.fourth);
        // Ignored properties consume the members that name them.
        Assert.False(e.getDictionary().ContainsKey("hidden"));
        Assert.False(e.getDictionary().ContainsKey("notRead"));

        e.third = "t";
        e.notRead = "r";
        // Empties the leftovers of the reading step, so the "o1" kept there cannot replace the
        // value that third writes under that name.
        e.getDictionary().Clear();
        var written = Json(JsonEntityMapper.VaskEntityToJsonString(e, false, typeof(OutKeyAttribute)));
        Assert.Equal(new[] { "a", "second", "o1", "o2", "notRead", "custom" }, written.Select(kv => kv.Key));
        Assert.Equal("t", (string?)written["o2"]);
        Assert.Equal("fourth", Json(e.toJson()).Select(kv => kv.Key).Last());
    }

    [Fact]
    public void Lists_write_as_bare_texts_and_parse_back()
    {
        // Strings are joined without quotes, so this text is not valid JSON for a list of words;
        // entities are written as JSON objects and can be parsed again.
        Assert.Equal("[a,b]", VaskParam.listToString(new List<string> { "a", "b" }));
        Assert.Equal("[1,2.5]", VaskEntity.listToString(new List<double> { 1, 2.5 }));
        Assert.Equal("[]", VaskEntity.listToString(null));
        var users = new List<VaskUser> { new() { uid = "1" }, new() { uid = "2", name = "n" } };
        var text = VaskJsonUtil.listToString(users);
        Assert.Equal("""[{"uid":"1"},{"uid":"2","name":"n"}]""", text);
        Assert.Equal(new[] { "1", "2" }, VaskJsonUtil.parseList<VaskUser>(text).Select(u => u.uid));
        Assert.Equal(new[] { 1, 2, 0 }, VaskEntity.parseList<int>("""[1,"2","x"]"""));
        Assert.Equal(new[] { "a", "3" }, VaskEntity.parseList<string>("""["a",3,null]"""));
        // An element that is itself a string holding JSON is parsed once more to build the entity.
        Assert.Equal(new[] { "u" }, VaskEntity.parseList<VaskUser>("""["{\"uid\":\"u\"}"]""").Select(u => u.uid));
        // Text that is cut short or holds an object gives an empty list, not an exception or null.
        Assert.Empty(VaskEntity.parseList<int>("[1,"));
        Assert.Empty(VaskEntity.parseList<int>("""{"a":1}"""));
        Assert.Contains(Texts, t => t.StartsWith("VaskJson parseList: not a JSON array", StringComparison.Ordinal));
    }

    [Fact]
    public void A_location_result_fills_its_point_list()
    {
        var geo = new GeoLocationData("""
            {"latitude":"31.2","city":"上海","poiList":[{"name":"a","distance":"10"},{"name":"b","uid":"2"}]}
            """);
        Assert.Equal("上海", geo.city);
        Assert.Equal(new[] { "a", "b" }, geo.poiList!.Select(p => p.name));
        Assert.Equal("10", geo.poiList![0].distance);
        Assert.Equal(geo.toJson(), new GeoLocationData(geo.toJson()).toJson());
    }

    /// <summary>
    /// The rows are a text cut short, trailing words, a repeated name and single quotes. Each is
    /// refused as a whole: code stays 0 although its first value is readable in some rows, and the
    /// "keep" entry put beforehand survives. The log line must not repeat the refused text.
    /// </summary>
    [Theory]
    [InlineData("""{"code":1,"msg":""")]
    [InlineData("""{"code":1} trailing""")]
    [InlineData("""{"code":1,"code":2}""")]
    [InlineData("{'code':1}")]
    public void Malformed_text_is_logged_and_changes_nothing(string text)
    {
        var r = new VaskResult();
        r.put("keep", "me");
        r.fromJson(text);
        Assert.Equal(0, r.code);
        Assert.Equal("""{"code":0,"keep":"me"}""", r.toJson());
        Assert.Contains(Texts, t => t.StartsWith("VaskJson parse error", StringComparison.Ordinal));
        Assert.DoesNotContain(Texts, t => t.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>
    /// Object map keys ignore case, so "O" collides with "o". Calling putObj directly throws for a
    /// held key, but parsing logs the clash, keeps the first object and still reads "s". An exact
    /// repeat of a name refuses the whole text instead.
    /// </summary>
    [Fact]
    public void An_object_member_already_held_is_logged_and_the_first_is_kept()
    {
        var p = new VaskParam("""{"o":{"a":"1"},"O":{"a":"2"},"s":"x"}""");
        Assert.Equal("1", ((VaskParam)p.getObj("o")!).get("a"));
        Assert.Equal("x", p.get("s"));
        Assert.Contains(Texts, t => t.StartsWith("VaskJson keep O err:", StringComparison.Ordinal));
        Assert.Throws<ArgumentException>(() => p.putObj("o", 1));
    }

    /// <summary>
    /// The entity refers to itself, so writing ends just because of the nesting limit; unbounded
    /// recursion would overflow the stack and end the test process.
    /// </summary>
    [Fact]
    public void A_self_referencing_entity_is_written_without_running_away()
    {
        var e = new SelfEntity();
        e.next = e;
        var text = e.toJson();
        Assert.StartsWith("""{"next":{"next":""", text);
        Assert.Contains(Texts, t => t.Contains("nesting deeper than", StringComparison.Ordinal));
    }

    /// <summary>
    /// The same name is placed in several stores to show which one wins: a put "code" of "9" hides
    /// the property's 1. A list from the object map comes back in its listToString form.
    /// </summary>
    [Fact]
    public void Get_prefers_the_string_map_then_properties_then_the_object_map()
    {
        var r = new VaskResult { code = 1, msg = null };
        r.putObj("list", new List<string> { "a", "b" });
        r.putObj("MSG", "from object map");
        Assert.Equal("1", r.get("Code"));
        Assert.Equal("[a,b]", r.get("list"));
        // The exact name stops at the property even when it is none; another case falls through to the maps.
        Assert.Null(r.get("msg"));
        Assert.Equal("from object map", r.get("Msg"));
        r.put("code", "9");
        Assert.Equal("9", r.get("code"));
        Assert.Null(r.get("missing"));
        Assert.Null(r.get(null));
    }

    /// <summary>
    /// The default passed is true, so the "yes" and "0" rows show that a present but unrecognised
    /// text gives false; the null row puts nothing and gets the default.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("TRUE", true)]
    [InlineData("1", true)]
    [InlineData("yes", false)]
    [InlineData("0", false)]
    [InlineData(null, true)]
    public void Get_bool_is_true_only_for_true_or_1_and_the_default_only_when_absent(string? text, bool expected)
    {
        var p = new VaskParam();
        if (text is not null) p.put("k", text);
        Assert.Equal(expected, p.get("k", true));
    }

    [Fact]
    public void ParseValue_gives_the_default_for_unparsable_numbers_and_builds_entities()
    {
        Assert.Equal(7, VaskEntity.parseValue("x", 7));
        Assert.Equal(12L, VaskEntity.parseValue("12", 0L));
        Assert.Equal(1.5, VaskEntity.parseValue("1.5", 0.0));
        Assert.Equal("d", VaskEntity.parseValue<string>(null, "d"));
        // An unsupported type returns the default unparsed, although the text is a readable date.
        Assert.Equal(DateTime.MinValue, VaskEntity.parseValue("2020-01-01", DateTime.MinValue));
        Assert.Equal("u", VaskEntity.parseValue<VaskUser?>("""{"uid":"u"}""", null)!.uid);
    }

    /// <summary>
    /// Text that is not a JSON object, even the valid number 5, is stored under "_result_", and
    /// getReslut with a default converts it to the default's type. An empty object stores nothing.
    /// The implicit conversions to and from string parse and write the same JSON.
    /// </summary>
    [Fact]
    public void A_plain_text_param_holds_it_as_the_result()
    {
        var ok = new VaskParam("ok");
        Assert.Equal("ok", ok.getReslut());
        Assert.Equal("""{"_result_":"ok"}""", ok.toJson());
        Assert.Empty(new VaskParam("{}").getDictionary());
        VaskParam converted = "{\"a\":\"1\"}";
        string? back = converted;
        Assert.Equal("""{"a":"1"}""", back);
        Assert.Equal(5, new VaskParam("5").getReslut(0));
        Assert.Null(new VaskParam(null).getReslut());
    }

    /// <summary>
    /// Each failing row breaks one condition: an empty uid, no content at all, or a code other than
    /// 1.
    /// </summary>
    [Fact]
    public void Login_verification_needs_code_1_and_an_available_user()
    {
        Assert.True(new OauthInfo("""{"code":1,"content":{"uid":"u"}}""").isOauthSucc());
        Assert.False(new OauthInfo("""{"code":1,"content":{"uid":""}}""").isOauthSucc());
        Assert.False(new OauthInfo("""{"code":1}""").isOauthSucc());
        Assert.False(new OauthInfo("""{"code":0,"content":{"uid":"u"}}""").isOauthSucc());
    }
}
