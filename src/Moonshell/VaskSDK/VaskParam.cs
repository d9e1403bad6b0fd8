using System.Collections;

namespace VaskSDK;

/// <summary>The parameter and result object of SDK calls.</summary>
public class VaskParam : VaskEntity
{
    /// <summary>Callback id of a call that waits for a result.</summary>
    public const string KEY_ID = "_id_";

    /// <summary>API name echoed in a result.</summary>
    public const string KEY_API = "_api_";

    /// <summary>The callback stays registered after a result.</summary>
    public const string KEY_KEEP = "_keep_";

    /// <summary>A plain (non-JSON) result text, or a result object.</summary>
    public const string KEY_RESULT = "_result_";

    public VaskParam()
    {
    }

    public VaskParam(string? jsonStr)
    {
        fromJson(jsonStr);
    }

    /// <summary>A JSON object text is mapped; any other text is kept as the plain result.</summary>
    public override void fromJson(string? jsonStr)
    {
        if (jsonStr is null) return;
        if (jsonStr.Length > 1 && jsonStr.StartsWith('{')) base.fromJson(jsonStr);
        else putResult(jsonStr);
    }

    public VaskParam putResult(string? result)
    {
        put(KEY_RESULT, result);
        return this;
    }

    public string? getReslut() => get(KEY_RESULT);

    public T getReslut<T>(T defaultValue) => get(KEY_RESULT, defaultValue);

    public VaskParam putResultObj(object? result)
    {
        putObj(KEY_RESULT, result);
        return this;
    }

    public object? getReslutObj() => getObj(KEY_RESULT);

    public static new string listToString(IList? list) => JsonEntityMapper.listToString(list);

    public static implicit operator VaskParam(string? jsonStr) => new(jsonStr);
}
