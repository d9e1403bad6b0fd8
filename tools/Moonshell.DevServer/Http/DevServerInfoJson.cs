using System.Text.Json.Serialization;

namespace Moonshell.DevServer.Http;

[JsonSerializable(typeof(DevServerInfo))]
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
internal sealed partial class DevServerInfoJson : JsonSerializerContext;
