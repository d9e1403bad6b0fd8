namespace VaskSDK;

/// <summary>The property is written under these names only.</summary>
public sealed class JsonKeyOutAttribute : BaseKeyAttribute
{
    public JsonKeyOutAttribute(string key) : base(key) { }
}
