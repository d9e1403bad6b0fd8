namespace Moonshell.Engine;

/// <summary>Marks a non-public component field as data: it is copied on instantiate and read from prefabs.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }
