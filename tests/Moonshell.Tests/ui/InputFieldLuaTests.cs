/*
 * Has a Lua script build an input field on the scene's canvas, limit its length and listen to it,
 * then types through the scene's simulated input and checks the text, the caret and the events
 * heard. A Step follows each batch of input so that the field handles the typing before the Return
 * key. MainLua.LuaDic is static and is cleared before and after.
 */
using System.Numerics;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.UI;
using Moonshell.Tests.luahost;

namespace Moonshell.Tests.ui;

/// <summary>The engine's input field as the scripts use it, with scripted typing through the event system.</summary>
public sealed class InputFieldLuaTests : IDisposable
{
    private readonly PointerScene _scene = new();

    public InputFieldLuaTests() => MainLua.LuaDic.Clear();

    public void Dispose()
    {
        MainLua.LuaDic.Clear();
        _scene.Dispose();
    }

    private static Font CjkFont()
    {
        // Walks up from the test binaries' folder until a parent holds the font, so the working
        // directory does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "demo", "fonts", "wqy-microhei.ttf");
            if (File.Exists(path)) return new Font("wqy-microhei", File.ReadAllBytes(path));
        }
        throw new InvalidOperationException("demo/fonts/wqy-microhei.ttf not found");
    }

    [Fact]
    public void Scripts_build_a_field_set_its_limit_and_hear_changes_and_submits()
    {
        using var s = new ScriptHost();
        s["canvas"] = _scene.Canvas.Transform;
        s["font"] = CjkFont();
        s.Run("""
            heard = {}
            field = InputField.Create(canvas, Vector2(300, 40), font, 20, '输入名字')
            field.CharacterLimit = 6
            field.OnValueChanged:AddListener(function(v) heard[#heard + 1] = 'change ' .. v end)
            field.OnSubmit:AddListener(function(v) heard[#heard + 1] = 'submit ' .. v end)
            field:ActivateInputField()
            """);
        _scene.Input.TypeText("名字abcdef");
        _scene.Step();
        _scene.Input.TapKey(KeyCode.Return);
        _scene.Step();
        // The heard events are joined before the text is emptied, so that assignment cannot add to
        // the list.
        s.Run("""
            value, focused, caret = field.text, field.IsFocused, field.CaretPosition
            all = table.concat(heard, ';')
            field.text = ''
            """);

        // Eight characters were typed against a limit of 6: the two Chinese ones and abcd fit, e
        // and f are dropped. They are heard as one change, not one per character, and Return
        // leaves the field focused.
        Assert.Equal("名字abcd", s["value"]);
        Assert.Equal(true, s["focused"]);
        Assert.Equal(6, Convert.ToInt32(s["caret"]));
        Assert.Equal("change 名字abcd;submit 名字abcd", s["all"]);
        var field = Assert.IsType<InputField>(s["field"]);
        Assert.Equal("", field.text);
        Assert.Equal("输入名字", ((Text)field.Placeholder!).text);
    }
}
