namespace VaskSDK;

/// <summary>The property is not written.</summary>
public sealed class JsonKeyOutIgnoreAttribute : BaseKeyIgnoreAttribute
{
}
