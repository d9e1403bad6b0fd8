using System.Globalization;
using System.Reflection;
using Moonshell.Engine;

namespace VaskSDK;

/// <summary>
/// Keys every call that expects a result, remembers its callback and routes each incoming result to it.
/// Main thread only.
/// </summary>
public class VaskInvoker
{
    /// <summary>Sees every call (API name, parameters) before any check.</summary>
    public static Action<string?, VaskParam?>? ObserveOnInvoke;

    /// <summary>Sees every routed result (API name, code, message, data text).</summary>
    public static Action<string?, int, string?, string?>? ObserveOnCallback;

    private readonly VaskClient? _client;
    private readonly Dictionary<string, InvokeItem> _backs;
    private readonly Random _random;

    public VaskInvoker(VaskClient? client)
    {
        _backs = new Dictionary<string, InvokeItem>(StringComparer.Ordinal);
        _random = new Random();
        _client = client;
        // A client that answers in-process (the editor's) needs the invoker to hand results to.
        var setInvoker = client?.GetType().GetMethod("setInvoker", BindingFlags.Public | BindingFlags.Instance, new[] { typeof(VaskInvoker) });
        setInvoker?.Invoke(client, new object[] { this });
    }

    /// <summary>Number of calls waiting for a result.</summary>
    public int WaitingCount => _backs.Count;

    public bool isSupport(string? apiName)
    {
        if (string.IsNullOrEmpty(apiName) || _client is null) return false;
        return _client.isSupport(apiName);
    }

    public string? invoke(string? apiName, VaskParam? param, VaskBack? callback)
    {
        ObserveOnInvoke?.Invoke(apiName, param);
        if (string.IsNullOrEmpty(apiName)) return null;
        param ??= new VaskParam();
        if (callback is not null)
        {
            // A callback registration or a kept call replaces its predecessors instead of piling up.
            if (apiName.ToLowerInvariant().StartsWith("setcallback", StringComparison.Ordinal) || param.get(VaskParam.KEY_KEEP, false))
                RemoveWaiting(apiName);
            var id = CreateCallbackId();
            _backs[id] = new InvokeItem(apiName, callback);
            param.put(VaskParam.KEY_ID, id);
        }
        return _client?.invoke(apiName, param.toJson());
    }

    public bool setCallbackDefault(string? callbackFuncName, string? callbackObjectName)
    {
        if (string.IsNullOrEmpty(callbackFuncName) || string.IsNullOrEmpty(callbackObjectName) || _client is null) return false;
        return _client.setCallbackDefault(callbackFuncName, callbackObjectName);
    }

    /// <summary>Routes one result text to the callback waiting under its "_id_".</summary>
    public void onCallbackDefault(string? jsonStr)
    {
        if (string.IsNullOrEmpty(jsonStr)) return;
        var result = new VaskResult(jsonStr);
        var id = result.get(VaskParam.KEY_ID);
        if (string.IsNullOrEmpty(id)) return;
        _backs.TryGetValue(id, out var item);
        if (!string.Equals(result.get(VaskParam.KEY_KEEP), "true", StringComparison.OrdinalIgnoreCase)) _backs.Remove(id);
        if (item is null) return;
        var dataStr = result.data?.toJson();
        try
        {
            ObserveOnCallback?.Invoke(result.get(VaskParam.KEY_API), result.code, result.msg, dataStr);
            item.Callback(result.code, result.msg, dataStr);
        }
        catch (Exception e)
        {
            // The answer's receiver failed; the invoker and the other waiting calls go on.
            Debug.LogException(e);
        }
    }

    private void RemoveWaiting(string apiName)
    {
        List<string>? stale = null;
        foreach (var (id, item) in _backs)
        {
            if (string.Equals(item.ApiName, apiName, StringComparison.OrdinalIgnoreCase)) (stale ??= new()).Add(id);
        }
        if (stale is null) return;
        foreach (var id in stale) _backs.Remove(id);
    }

    private string CreateCallbackId()
    {
        string id;
        do
        {
            id = DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture) + "_" +
                 (1000000 + _random.Next(1000000)).ToString(CultureInfo.InvariantCulture);
        } while (_backs.ContainsKey(id));
        return id;
    }
}
