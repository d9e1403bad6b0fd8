namespace VaskSDK;

/// <summary>Keeps a property out of the JSON form, in one direction or both.</summary>
[AttributeUsage(AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public abstract class BaseKeyIgnoreAttribute : Attribute
{
}
