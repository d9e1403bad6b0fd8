/*
 * Uses the rich text components the way a script does: it finds or adds them by type through
 * luanet.ctype, sets their fields and passes Lua functions as link callbacks. The constructor
 * exposes the component types and registers two atlases before a script runs. Results are checked
 * from both sides, since C# reads the components' state and a second script copies the Lua click
 * list into globals.
 */
using System.Numerics;
using Moonshell.Engine;
using Moonshell.Engine.UI;

namespace Moonshell.Tests.ui;

/// <summary>The scripts' side of the rich texts: components by name, a Lua link callback, the escape, real clicks.</summary>
public class LuaRichTextTests : IDisposable
{
    private readonly RichTextScene _scene = new();
    private readonly LuaEnv _env = new();

    public LuaRichTextTests()
    {
        foreach (var type in RichTextLuaTypes.All) _env.Expose(type);
        // The mesh effect script calls Vector2(2, 2) itself, so the type has to be reachable from
        // Lua as well.
        _env.Expose(typeof(Vector2));
        // Both atlases hold a "smile", in different sizes. The chat line names the sprite alone
        // and takes it from its fixed atlas, while the motion text names the atlas too, as in
        // face_smile.
        RichTextScene.AddAtlas(MotionTextChat.AtlasName, ("smile", 24, 24));
        RichTextScene.AddAtlas("face", ("smile", 20, 20));
    }

    public void Dispose()
    {
        _env.Dispose();
        _scene.Dispose();
    }

    [Fact]
    public void A_script_lays_out_a_chat_line_and_a_motion_text_and_hears_link_clicks()
    {
        var chat = _scene.AddText("", new Vector2(400, 60), 20, "Chat", typeof(MotionTextChat));
        var motion = _scene.AddText("", new Vector2(400, 60), 20, "Motion", typeof(MotionText));
        // Both boxes are 60 high, so moving one down by 120 keeps them apart and a click on one
        // link cannot land on the other text.
        motion.RectTransform.AnchoredPosition = new Vector2(0, -120);
        _scene.Step();
        _env["chatText"] = chat;
        _env["motionText"] = motion;
        // The typed '<a=gm>' passes through Escape and must stay plain text, so the chat line ends
        // up with a single link, item:1. The two callbacks write to one list, and the 'motion '
        // prefix tells them apart.
        _env.DoString("""
            clicked = {}
            local typed = '<a=gm>hack</a>'
            chatText.text = '<spt>smile</spt><a=item:1>宝剑</a> ' .. RichTextUtil.Escape(typed)
            local c = chatText.GameObject:GetComponent(luanet.ctype(MotionTextChat))
            c:Create(function(key) clicked[#clicked + 1] = key end, 0)
            local m = motionText.GameObject:GetComponent(luanet.ctype(MotionText))
            m.IsUnderLine = true
            m.defaultColorLineAtlasName = 'face'
            underline = m.IsUnderLine
            motionText.text = '<spt>face_smile</spt><a=quest:3>任务</a>'
            m:Create(function(key) clicked[#clicked + 1] = 'motion ' .. key end, 1, 1.5, 'me')
            """);
        Assert.Equal(true, _env["underline"]);
        // Single throws if the escaped tag was read as a second link.
        var chatLink = chat.GameObject.GetComponent<MotionTextChat>()!.links.Single();
        var motionLink = motion.GameObject.GetComponent<MotionText>()!.links.Single();
        Assert.Equal("me", motion.GameObject.GetComponent<MotionText>()!.userName);
        _scene.Pointer.Click(RichTextScene.CentreOf((RectTransform)chatLink.value[0].Transform));
        _scene.Pointer.Click(RichTextScene.CentreOf((RectTransform)motionLink.value[0].Transform));
        _env.DoString("n = #clicked first = clicked[1] second = clicked[2]");
        Assert.Equal(2L, Convert.ToInt64(_env["n"]));
        Assert.Equal("item:1", _env["first"]);
        Assert.Equal("motion quest:3", _env["second"]);
        Assert.Empty(_scene.Problems);
    }

    [Fact]
    public void Scripts_add_and_set_the_mesh_effects()
    {
        var text = _scene.AddText("效果", new Vector2(200, 60));
        _env["t"] = text;
        // Enum members with non-ASCII names are indexed by string, as in LinePos['中'], rather than
        // with a dot. The last two lines use the component returned by AddComponent directly, to
        // set a field and to call a method.
        _env.DoString("""
            local go = t.GameObject
            local u = go:AddComponent(luanet.ctype(TextUnderline))
            u.Alignment = LinePos['中']
            u.Order = LineOrder['上方']
            local v = go:AddComponent(luanet.ctype(TextVertical))
            v.textDir = TextDir['从左到右']
            v.Enabled = false
            local o = go:AddComponent(luanet.ctype(CustomOutLine))
            o.effectDistance = Vector2(2, 2)
            go:AddComponent(luanet.ctype(TextGradient))
            go:AddComponent(luanet.ctype(TextSpacing))._textSpacing = 3
            go:AddComponent(luanet.ctype(UnderLine)):Refresh()
            """);
        // Runs a frame with the effects attached and TextVertical disabled before the values are
        // read back.
        _scene.Step();
        Assert.Equal(LinePos.中, text.GameObject.GetComponent<TextUnderline>()!.Alignment);
        // The script set only Alignment; Anchor has to follow it with the member of the same name.
        Assert.Equal(LineAnchor.中, text.GameObject.GetComponent<TextUnderline>()!.Anchor);
        Assert.Equal(TextDir.从左到右, text.GameObject.GetComponent<TextVertical>()!.textDir);
        Assert.Equal(new Vector2(2, 2), text.GameObject.GetComponent<CustomOutLine>()!.effectDistance);
        Assert.Equal(3f, text.GameObject.GetComponent<TextSpacing>()!._textSpacing);
        Assert.Contains(text.Transform.Children, c => c.GameObject.Name == "underLine1");
    }
}
