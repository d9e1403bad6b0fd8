namespace VaskSDK;

/// <summary>The property is read and written under these names.</summary>
public sealed class JsonKeyAttribute : BaseKeyAttribute
{
    public JsonKeyAttribute(string key) : base(key) { }
}
