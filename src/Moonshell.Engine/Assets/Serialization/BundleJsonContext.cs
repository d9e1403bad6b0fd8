using System.Text.Json.Serialization;

namespace Moonshell.Engine.Assets.Serialization;

/// <summary>Source-generated JSON for the bundle index and the manifest (no reflection on the load path).</summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip,
    AllowTrailingCommas = true)]
[JsonSerializable(typeof(BundleIndex))]
[JsonSerializable(typeof(ManifestData))]
public sealed partial class BundleJsonContext : JsonSerializerContext
{
}
