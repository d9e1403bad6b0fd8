namespace VaskSDK;

/// <summary>The property is not read.</summary>
public sealed class JsonKeyInIgnoreAttribute : BaseKeyIgnoreAttribute
{
}
