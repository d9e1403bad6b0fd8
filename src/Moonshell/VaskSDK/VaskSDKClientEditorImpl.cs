/*
 * Public methods taking one VaskParam are found by reflection through FindOperation, so adding
 * such a method makes it callable at once. The information getters return JSON directly, while
 * other operations answer through doCallback, which builds a VaskResult and passes its JSON to the
 * sink. Login, user switch and logout answer the parameters stored by setCallbackLoginState, so
 * that call has to come first. The log operations, pay and setOauthData only check their
 * parameters and send no result.
 */
using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Moonshell.Engine;
using VaskSDK.Platform;

namespace VaskSDK;

/// <summary>
/// An imitation of the SDK for running without one: demo platform and device records, a demo login,
/// and the parameter checks of the event logs and payment. Every public operation taking one
/// <see cref="VaskParam"/> is an SDK operation of the same name.
/// </summary>
public class VaskSDKClientEditorImpl
{
    private readonly PlatformInfo _platform = new()
    {
        vaskgid = "1234567890123456",
        vaskpid = "1",
        vaskpidraw = "1",
        vaskptag = "demo",
        vaskptagraw = "demo",
        channelVask = "Kelvo_demo",
        channelSY = "270",
    };

    private readonly DeviceInfo _device = new()
    {
        deviceId = "PC_1234888",
        deviceName = "MoonshellEditor",
        deviceType = "pc",
        sdkVersion = "3.0.0.0",
        osVersion = "1.0",
        networkName = "WIFI",
        operatorName = "未知",
        packageName = "未知",
    };

    /// <summary>
    /// Parameters of the latest setCallbackLoginState call; their callback keys address later login
    /// answers, and a new registration replaces them.
    /// </summary>
    private VaskParam? _loginListener;
    /// <summary>
    /// While this is null, doCallback still builds the result but delivers it nowhere.
    /// </summary>
    private Action<string>? _resultSink;

    public VaskSDKClientEditorImpl()
    {
    }

    /// <summary>Answers go to <paramref name="resultSink"/> as result JSON texts.</summary>
    public VaskSDKClientEditorImpl(Action<string>? resultSink) => _resultSink = resultSink;

    /// <summary>Answers go straight to the invoker's result routing.</summary>
    public void setInvoker(VaskInvoker? invoker) => _resultSink = invoker is null ? null : invoker.onCallbackDefault;

    /// <summary>The public operation of that exact name taking one parameter object, if any.</summary>
    public static MethodInfo? FindOperation(string? apiName)
    {
        if (string.IsNullOrEmpty(apiName)) return null;
        // The name match is case-sensitive. Public helpers such as doCallback (four parameters)
        // and setInvoker (another parameter type) fail the parameter test below, so they do not
        // count as operations.
        foreach (var m in typeof(VaskSDKClientEditorImpl).GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
        {
            // Exactly one parameter of exactly this type: inherited members such as Equals are no operations.
            if (m.Name != apiName) continue;
            var ps = m.GetParameters();
            if (ps.Length == 1 && ps[0].ParameterType == typeof(VaskParam)) return m;
        }
        return null;
    }

    public string getPlatformInfo(VaskParam param) => _platform.toJson();

    public string getDeviceInfo(VaskParam param) => _device.toJson();

    public void setCallbackInitState(VaskParam param)
    {
        // Must be set before doCallback, which copies the mark from the parameters into the result
        // so the callback stays registered.
        param.put(VaskParam.KEY_KEEP, "true");
        doCallback(param, 1, "succ", null);
    }

    public void setCallbackLoginState(VaskParam param)
    {
        // Stored with the listener, so every later login, switch or logout answer carries the mark
        // and the callback survives the first one.
        param.put(VaskParam.KEY_KEEP, "true");
        _loginListener = param;
    }

    public void checkUpdate(VaskParam param)
    {
        // The caller can pick the outcome: no code gives 1 with "no update", while code -1 without
        // a message gives "fail".
        var code = param.get("code", 1);
        doCallback(param, code, TextOr(param.get("msg"), code == 1 ? "no update" : getTag(code)), null);
    }

    public void login(VaskParam param)
    {
        // Lets a caller rehearse a failure: code -2 without a message answers "cancel". The user
        // data is attached whatever the code.
        var code = param.get("code", 1);
        var msg = TextOr(param.get("msg"), getTag(code));
        var uid = TextOr(param.get("uid"), "u_001");
        AnswerLoginListener(code, msg, UserData(uid, TextOr(param.get("name"), "demo")));
    }

    public void switchUser(VaskParam param)
    {
        var uid = TextOr(param.get("uid"), "u_002");
        // The code is fixed at 3 here, so a "code" in the parameters has no effect, unlike in
        // login.
        AnswerLoginListener(3, "switch succ", UserData(uid, TextOr(param.get("name"), "demo")));
    }

    public void logout(VaskParam param) => AnswerLoginListener(5, "logout succ", null);

    public void setOauthData(VaskParam param)
    {
        var oauthData = param.get("oauthData");
        if (string.IsNullOrEmpty(oauthData))
        {
            Debug.LogError("setOauthData参数错误，oauthData没传值 " + param.toJson());
            return;
        }
        // The value is itself parsed as JSON and must hold an integer "code"; {"code":"1"} passes.
        // Plain text is stored under KEY_RESULT instead, so it has no code and is reported. The
        // parsed number is discarded.
        if (!int.TryParse(new VaskParam(oauthData).get("code"), NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
            Debug.LogError("setOauthData 接口 oauthData 参数的值解析错误，请原样回传服务端http登录验证接口返回的字符串，不用拆散重组 " + oauthData);
    }

    public void showExitDialog(VaskParam param)
    {
        // Without a code the answer is 2 and its own message; code 1 without a message gives
        // "succ", and code 7 gives "7".
        var code = param.get("code", 2);
        doCallback(param, code, TextOr(param.get("msg"), code == 2 ? "显示游戏的自定义退出对话框" : getTag(code)), null);
    }

    public void release(VaskParam param)
    {
        var code = param.get("code", 1);
        doCallback(param, code, TextOr(param.get("msg"), code == 1 ? "release succ" : getTag(code)), null);
    }

    public void hasCutout(VaskParam param) => doCallback(param, param.get("code", -1), null, null);

    public void logLoginFinish(VaskParam param) => Check(param, nameof(logLoginFinish), "uid");

    public void logSelectServer(VaskParam param) => Check(param, nameof(logSelectServer), "serverId");

    public void logCreateRole(VaskParam param) => Check(param, nameof(logCreateRole), "roleId", "roleName", "serverId", "serverName");

    public void logRoleLevel(VaskParam param) => Check(param, nameof(logRoleLevel), "roleLevel", "serverId");

    public void logEnterGame(VaskParam param) =>
        Check(param, nameof(logEnterGame), "roleId", "roleName", "roleLevel", "serverId", "serverName");

    public void pay(VaskParam param) =>
        Check(param, nameof(pay), "price", "productId", "productName", "productCount", "rate", "uid", "serverId", "roleId", "roleName");

    /// <summary>Sends a result for the call whose parameters are <paramref name="param"/>.</summary>
    public void doCallback(VaskParam param, int code, string? msg, VaskParam? data)
    {
        var result = new VaskResult { code = code, msg = msg, data = data };
        // These keys tie the result to its call. A key the call lacks is left out of the result
        // rather than written as null.
        foreach (var key in new[] { VaskParam.KEY_ID, VaskParam.KEY_KEEP, VaskParam.KEY_API })
        {
            var value = param.get(key);
            if (value is not null) result.put(key, value);
        }
        _resultSink?.Invoke(result.toJson());
    }

    public static string getTag(int code) => code switch
    {
        1 => "succ",
        -2 => "cancel",
        -1 => "fail",
        _ => code.ToString(CultureInfo.InvariantCulture),
    };

    private void AnswerLoginListener(int code, string? msg, VaskParam? data)
    {
        if (_loginListener is null)
        {
            // Without a listener there is no callback id to answer, so the answer is dropped with
            // a warning.
            Debug.LogWarning("SDK imitation: no login listener set (setCallbackLoginState) for a login answer " + code);
            return;
        }
        doCallback(_loginListener, code, msg, data);
    }

    private VaskParam UserData(string uid, string name)
    {
        var ext = new VaskParam();
        ext.put("uid", uid);
        ext.put("name", name);
        // Depends only on uid and name, so the same user gets the same token in each run; the
        // defaults of login hash "u_001demo".
        ext.put("token", Convert.ToHexStringLower(MD5.HashData(Encoding.ASCII.GetBytes(uid + name))));
        ext.put("vaskpid", _platform.vaskpid);
        ext.put("vaskgid", _platform.vaskgid);
        var user = new VaskParam();
        user.put("uid", uid);
        user.put("name", name);
        // Nested as an object rather than text; uid and name appear at both levels, the token only
        // inside ext.
        user.putObj("ext", ext);
        return user;
    }

    private static void Check(VaskParam param, string operation, params string[] keys)
    {
        foreach (var key in keys)
        {
            // Each empty or missing key gets its own error line, and checking goes on, so one call
            // reports all its gaps.
            if (string.IsNullOrEmpty(param.get(key)))
                Debug.LogError("调用错误！接口 " + operation + " 的参数 " + key + " 为空，请传正式值！");
        }
    }

    private static string TextOr(string? text, string fallback) => string.IsNullOrEmpty(text) ? fallback : text;
}
