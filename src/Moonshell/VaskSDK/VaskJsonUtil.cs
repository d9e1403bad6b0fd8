/*
 * Forwards each call unchanged to JsonEntityMapper and keeps no state of its own; the
 * "WithoutNull" variant fixes the mapper's second argument to false, so a caller here cannot
 * choose it.
 */
using System.Collections;

namespace VaskSDK;

/// <summary>The entity JSON operations as static forwarders.</summary>
public static class VaskJsonUtil
{
    public static void JsonStringToVaskEntity(string? jsonStr, VaskEntity obj) => JsonEntityMapper.JsonStringToVaskEntity(jsonStr, obj);

    public static string VaskEntityToJsonStringWithoutNull(VaskEntity? obj, Type? jsonOutAttrType) =>
        JsonEntityMapper.VaskEntityToJsonString(obj, false, jsonOutAttrType);

    public static List<T> parseList<T>(string? jsonArrStr) => JsonEntityMapper.parseList<T>(jsonArrStr);

    public static string listToString(IList? list) => JsonEntityMapper.listToString(list);
}
