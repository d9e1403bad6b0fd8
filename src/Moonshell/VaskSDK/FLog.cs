/*
 * Turns game events into calls of VaskSDKApi<VaskSDKClient>.invoke and hands nothing back to the
 * caller. Role events pass a filled VaskRole, the two load events pass only an API name, and the
 * others go through Send, which packs names and values into a VaskParam.
 */
using VaskSDK.Platform;

namespace VaskSDK;

/// <summary>The SDK's event logs: one call each, no answer expected.</summary>
public static class FLog
{
    public static void logLoginFinish(string? uid) => Send("logLoginFinish", "uid", uid);

    public static void logSelectServer(string? roleLevel, string? userName, string? serverId) =>
        Send("logSelectServer", "roleLevel", roleLevel, "name", userName, "serverId", serverId);

    /// <summary>
    /// The level is not a parameter here: "0" is sent for every created role.
    /// </summary>
    public static void logCreateRole(string? roleId, string? roleName, string? serverId, string? serverName) =>
        VaskSDKApi<VaskSDKClient>.invoke("logCreateRole", new VaskRole
        {
            roleId = roleId, roleName = roleName, roleLevel = "0", serverId = serverId, serverName = serverName,
        });

    public static void logEnterGame(string? roleId, string? roleName, string? roleLevel, string? serverId, string? serverName) =>
        VaskSDKApi<VaskSDKClient>.invoke("logEnterGame", new VaskRole
        {
            roleId = roleId, roleName = roleName, roleLevel = roleLevel, serverId = serverId, serverName = serverName,
        });

    public static void logRoleLevel(string? roleLevel, string? serverId) => Send("logRoleLevel", "roleLevel", roleLevel, "serverId", serverId);

    public static void logloadStartBeforeLogin() => VaskSDKApi<VaskSDKClient>.invoke("hw_api_logloadStartBeforeLogin");

    public static void logloadFinishBeforeLogin() => VaskSDKApi<VaskSDKClient>.invoke("hw_api_logloadFinishBeforeLogin");

    public static void logEventLog(string? eventName) => Send("hw_api_logEventLog", "hw_param_logEventName", eventName);

    /// <summary>
    /// Takes names and values in turn, so "uid", "7" becomes one entry. Null values are handed to
    /// put as they are.
    /// </summary>
    private static void Send(string apiName, params string?[] keysAndValues)
    {
        var param = new VaskParam();
        // The bound i + 1 leaves out a last name that has no value.
        for (var i = 0; i + 1 < keysAndValues.Length; i += 2) param.put(keysAndValues[i], keysAndValues[i + 1]);
        VaskSDKApi<VaskSDKClient>.invoke(apiName, param);
    }
}
