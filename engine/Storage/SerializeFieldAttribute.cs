namespace NeonVolley.Engine;

/// <summary>
/// Marks a non-public field as data: JSON records write and read it, and level scenes and template variants may set it
/// by name. Public fields are data without it; <see cref="NonSerializedAttribute"/> excludes a field.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }
