/*
 * Runs a Lua script in a MainLua host to show that scripts can create SDK parameters, call the
 * facade and pass a function as callback. The exposed types and the script table are static, so
 * the constructor fills them before a host exists and Dispose empties them for later tests.
 */
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Tests.luahost;
using VaskSDK;

namespace Moonshell.Tests.VaskSDK;

public class LuaBindingTests : SdkFixture
{
    public LuaBindingTests()
    {
        MainLua.LuaDic.Clear();
        MainLua.ExposedTypes.AddRange(VaskSdkLuaTypes.All);
    }

    public override void Dispose()
    {
        MainLua.ExposedTypes.Clear();
        MainLua.LuaDic.Clear();
        base.Dispose();
    }

    [Fact]
    public void Scripts_call_the_facade_with_parameters_and_a_function_and_get_the_answer_a_frame_later()
    {
        MainLua.LuaDic["LuaStart"] = new TextAsset("LuaStart", """
            got = {}
            local function onLogin(code, msg, data)
              local user = VaskParam(data)
              got[#got + 1] = code .. ' ' .. msg .. ' ' .. user:get('uid')
            end
            VaskSDK.invoke('setCallbackLoginState', VaskParam(), onLogin)
            local p = VaskParam()
            p:put('uid', 'u_lua')
            VaskSDK.invoke('login', p)
            got[#got + 1] = tostring(VaskSDK.isSupport('login'))
            got[#got + 1] = VaskParam('{"a":"1"}'):get('a')
            got[#got + 1] = tostring(VaskCode.isSucc(1))
            """);
        var host = new GameObject("MainController").AddComponent<MainLua>();
        new HeadlessRunner(World).Run(1);
        var got = host.Env!.Texts("got");
        // The login answer comes last although login was called before the other three lines: its
        // callback runs on a later frame, after the script has finished.
        Assert.Equal(new[] { "true", "1", "true", "1 succ u_lua" }, got);
        Assert.Empty(Errors);
    }
}
