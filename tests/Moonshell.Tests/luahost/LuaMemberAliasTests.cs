/*
 * Checks that scripts can use lower-camel names for engine fields and properties, on both the
 * generated and the reflection path. The setup script builds a few engine objects in each Lua
 * environment, and the theory evaluates expressions that write by one spelling and read by the
 * other. A separate theory pins the naming rule in LuaMemberAliases.LowerCamel. The last test
 * collects log messages through OnLog, which is subscribed in the constructor and removed in
 * Dispose, to count the warnings for unknown names.
 */
using System.Numerics;
using Moonshell.Engine;
using Moonshell.Engine.UI;

namespace Moonshell.Tests.luahost;

/// <summary>
/// The lower-camel names game scripts use for the engine's fields and properties read, assign and
/// reach statics as the PascalCase members do; a read of a name a type does not have gives nil and one
/// warning naming the type, the name and the script's line. Each case runs on the generated VM
/// functions and on the reflection path.
/// </summary>
public sealed class LuaMemberAliasTests : BothPathsTests
{
    /// <summary>A shell class: its own members keep exactly their names.</summary>
    public sealed class Panel : Component
    {
        /// <summary>
        /// Has no lower-camel form: panel.width reads as nil and assigning to it is an error, while
        /// gameObject, inherited from the engine's Component, still works on a Panel.
        /// </summary>
        public int Width = 3;
        /// <summary>
        /// Left null so that a read gives nil for a member that does exist, which must not raise
        /// the unknown-name warning.
        /// </summary>
        public string? Caption;
    }

    /// <summary>
    /// An error may arrive as an exception object instead of a string, so outcome takes its Message
    /// first. The gsub binds to tostring(r) before the concatenation, which also drops gsub's
    /// second result, and removes a colon and whole number at the end of the text.
    /// </summary>
    private const string Setup = """
        go = GameObject('g')
        rt = go:AddComponent(RectTransform)
        tr = GameObject('plain').Transform
        t = GameObject('label'):AddComponent(Text)
        img = GameObject('icon'):AddComponent(Image)
        panel = go:AddComponent(Panel)
        function outcome(f)
          local ok, r = pcall(f)
          if type(r) == 'userdata' and not ok then r = r.Message end
          return tostring(ok) .. '|' .. tostring(r):gsub(': %-?%d+$', '')
        end
        """;

    /// <summary>
    /// Each access holds the lock on the list, so messages logged from another thread cannot
    /// disturb a read or a clear.
    /// </summary>
    private readonly List<(LogType Type, string Text)> _logs = new();

    public LuaMemberAliasTests()
        : base(new[]
        {
            typeof(GameObject), typeof(Transform), typeof(RectTransform), typeof(Text), typeof(Image), typeof(Panel),
            typeof(Vector2), typeof(Vector3), typeof(Color), typeof(Quaternion), typeof(Time), typeof(Screen), typeof(TextAnchor),
        }, Setup)
    {
        // The event is static and outlives the test, so Dispose has to undo this; otherwise the
        // finished instance would be kept alive and go on collecting messages.
        Debug.LogMessageReceived += OnLog;
    }

    public override void Dispose()
    {
        // Comes before the base clean-up, so nothing logged during that clean-up reaches the list.
        Debug.LogMessageReceived -= OnLog;
        base.Dispose();
    }

    private void OnLog(string text, string stack, LogType type)
    {
        lock (_logs) _logs.Add((type, text));
    }

    /// <summary>
    /// The expected text starts with the pcall status and keeps Lua's number form: a layer prints
    /// as 5, but a vector component as 2.0 because it is a float. A Color component of 0.3 prints
    /// as 0.30000001192093, the float widened to double. The Time.timeScale case puts the old value
    /// back, since that static is shared by the whole process.
    /// </summary>
    [Theory]
    // GameObject and components
    [InlineData("go.transform == go.Transform", "true|true")]
    [InlineData("go.gameObject == go and rt.gameObject == go", "true|true")]
    [InlineData("go.name", "true|g")]
    [InlineData("(function() go.name = 'renamed' return go.Name end)()", "true|renamed")]
    [InlineData("(function() go.layer = 5 return go.Layer end)()", "true|5")]
    [InlineData("go.activeSelf", "true|true")]
    [InlineData("rt.transform == rt and rt.gameObject.name == go.Name", "true|true")]
    // Transform
    [InlineData("(function() tr.localPosition = Vector3(1, 2, 3) return tr.LocalPosition.Y end)()", "true|2.0")]
    [InlineData("(function() tr.LocalPosition = Vector3(4, 5, 6) return tr.localPosition.z end)()", "true|6.0")]
    [InlineData("(function() tr.localScale = Vector3(2, 2, 2) return tr.LocalScale.X end)()", "true|2.0")]
    [InlineData("tr.parent", "true|nil")]
    [InlineData("tr.childCount", "true|0")]
    // RectTransform
    [InlineData("(function() rt.sizeDelta = Vector2(100, 40) return rt.SizeDelta.X .. ',' .. rt.sizeDelta.y end)()", "true|100.0,40.0")]
    [InlineData("(function() rt.anchoredPosition = Vector2(7, 8) return rt.AnchoredPosition.Y end)()", "true|8.0")]
    [InlineData("(function() rt.pivot = Vector2(0, 1) return rt.Pivot.Y end)()", "true|1.0")]
    [InlineData("(function() rt.anchorMin = Vector2(0.5, 0.5) return rt.AnchorMin.X end)()", "true|0.5")]
    // Text and Image
    [InlineData("(function() t.fontSize = 30 return t.FontSize end)()", "true|30")]
    [InlineData("(function() t.color = Color.red return t.Color.R .. ',' .. t.color.g end)()", "true|1.0,0.0")]
    [InlineData("(function() t.text = 'hi' return t.text end)()", "true|hi")]
    [InlineData("(function() t.alignment = TextAnchor.MiddleCenter return t.Alignment == TextAnchor.MiddleCenter end)()", "true|true")]
    [InlineData("(function() img.raycastTarget = false return img.RaycastTarget end)()", "true|false")]
    [InlineData("(function() img.color = Color(0.25, 0.5, 1, 1) return img.Color.B end)()", "true|1.0")]
    [InlineData("img.sprite", "true|nil")]
    // value types: fields, statics, a copy's assignment
    [InlineData("Vector3(1, 2, 3).x + Vector3(1, 2, 3).y + Vector3(1, 2, 3).z", "true|6.0")]
    [InlineData("Vector3.zero.x .. ',' .. Vector3.one.y", "true|0.0,1.0")]
    [InlineData("Vector2(3, 4).y .. ',' .. Vector2.zero.x .. ',' .. Vector2.one.y", "true|4.0,0.0,1.0")]
    [InlineData("(function() local v = Vector3(1, 2, 3) v.x = 9 return v.x .. ',' .. v.X end)()", "true|9.0,9.0")]
    [InlineData("Color.white.r .. ',' .. Color.clear.a .. ',' .. Color(0.1, 0.2, 0.3, 0.4).b", "true|1.0,0.0,0.30000001192093")]
    [InlineData("(function() local c = Color(0, 0, 0, 1) c.g = 0.5 return c.G end)()", "true|0.5")]
    [InlineData("Quaternion.identity.w .. ',' .. Quaternion.identity.x", "true|1.0,0.0")]
    [InlineData("Quaternion(0, 0, 0, 1).w", "true|1.0")]
    [InlineData("type(Time.deltaTime) .. ',' .. type(Screen.width)", "true|number,number")]
    // static assignments
    [InlineData("(function() local old = Time.timeScale Time.timeScale = 0.5 local now = Time.TimeScale Time.TimeScale = old return now end)()", "true|0.5")]
    // the PascalCase names still work; the shell's own members keep their names; methods keep theirs
    [InlineData("go.Transform == go.transform and go.Name == go.name", "true|true")]
    [InlineData("panel.Width .. ',' .. tostring(panel.width)", "true|3,nil")]
    [InlineData("panel.gameObject == go", "true|true")]
    [InlineData("(function() panel.width = 4 end)()", "false|[string \"test\"]:1: no member 'width' in Panel")]
    [InlineData("go.setActive", "true|nil")]
    public void An_alias_reads_and_writes_the_member_it_stands_for(string expression, string expected)
    {
        // The second round meets whatever the first one changed, so a case that assigns must give
        // the same text when repeated, as go.name = 'renamed' does.
        for (var round = 0; round < 2; round++)
        {
            Assert.Equal(expected, Outcome(_generated, expression));
            Assert.Equal(expected, Outcome(_reflected, expression));
        }
    }

    /// <summary>
    /// Lowers the leading run of capitals but leaves the capital that begins the next word: UIScale
    /// becomes uiScale, while RGB, being capitals throughout, becomes rgb. Later capitals stay, as
    /// in anchoredPosition3D, and a name that already starts in lower case is unchanged.
    /// </summary>
    [Theory]
    [InlineData("X", "x")]
    [InlineData("SizeDelta", "sizeDelta")]
    [InlineData("AnchoredPosition3D", "anchoredPosition3D")]
    [InlineData("UIScale", "uiScale")]
    [InlineData("RGB", "rgb")]
    [InlineData("text", "text")]
    [InlineData("IsDestroyed", "isDestroyed")]
    public void An_alias_is_the_name_with_its_leading_capitals_lowered(string member, string alias) =>
        Assert.Equal(alias, LuaMemberAliases.LowerCamel(member));

    [Fact]
    public void A_misspelt_read_gives_nil_and_one_warning_per_type_and_name_with_the_scripts_line()
    {
        // The chunk name differs per environment, so the position in a warning also proves which
        // environment raised it.
        foreach (var (env, chunk) in new[] { (_generated, "generated"), (_reflected, "reflected") })
        {
            // Starts the count afresh for each environment; the second must raise its own three
            // warnings although the first has already reported the same names.
            lock (_logs) _logs.Clear();
            env.DoString("""
                local seen = {}
                for i = 1, 3 do
                  seen[#seen + 1] = tostring(go.Transfrom)
                  seen[#seen + 1] = tostring(Vector3(1, 2, 3).q)
                end
                seen[#seen + 1] = tostring(rt.Transfrom)
                seen[#seen + 1] = tostring(panel.Caption)
                seen[#seen + 1] = tostring(go.transform ~= nil)
                joined = table.concat(seen, ' ')
                """, chunk);
            // Six nils come from the three rounds of the loop, then one each from rt.Transfrom and
            // the null Caption; the true shows that a correct alias still works among the misspelt
            // reads.
            Assert.Equal("nil nil nil nil nil nil nil nil true", env["joined"]);
            string[] warnings;
            // Copies the texts out while the lock is held, so the checks below work on a list that
            // can no longer change.
            lock (_logs) warnings = _logs.Where(l => l.Type == LogType.Warning).Select(l => l.Text).ToArray();
            // Seven reads of unknown names make three warnings: the loop's repeats are silent, and
            // Transfrom counts once for GameObject and again for RectTransform. An extra warning,
            // such as one for Caption, would fail here.
            Assert.Equal(3, warnings.Length);
            Assert.Contains(warnings, w => w.Contains("GameObject has no member 'Transfrom'") && w.Contains($"[string \"{chunk}\"]:3"));
            Assert.Contains(warnings, w => w.Contains("Vector3 has no member 'q'") && w.Contains($"[string \"{chunk}\"]:4"));
            Assert.Contains(warnings, w => w.Contains("RectTransform has no member 'Transfrom'") && w.Contains($"[string \"{chunk}\"]:6"));
        }
    }
}
