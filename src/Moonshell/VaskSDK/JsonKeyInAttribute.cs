namespace VaskSDK;

/// <summary>The property is read from these names only.</summary>
public sealed class JsonKeyInAttribute : BaseKeyAttribute
{
    public JsonKeyInAttribute(string key) : base(key) { }
}
