namespace VaskSDK;

/// <summary>Names a property's JSON members; <see cref="Key"/> may list several names separated by "|".</summary>
[AttributeUsage(AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public abstract class BaseKeyAttribute : Attribute
{
    protected BaseKeyAttribute(string key) => Key = key;

    public string Key { get; }
}
