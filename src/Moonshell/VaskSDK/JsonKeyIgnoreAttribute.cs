namespace VaskSDK;

/// <summary>The property is neither read nor written.</summary>
public sealed class JsonKeyIgnoreAttribute : BaseKeyIgnoreAttribute
{
}
