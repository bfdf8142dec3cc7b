using System.Numerics;

namespace NeonVolley.Engine;

public enum ShaderPropertyKind { Float, Color, Vector, Texture }

/// <summary>How a shader blends its fragments into the target.</summary>
public enum BlendMode { Opaque, Alpha, Additive }

/// <summary>Which faces are culled: the values match the usual "_Cull" float (0 off, 1 front, 2 back).</summary>
public enum CullMode { Off = 0, Front = 1, Back = 2 }

/// <summary>
/// A property a shader declares: its uniform name, kind, default value and an optional alias that is read when the
/// main name is not set (so "_BaseColor" and "_Color" both tint a lit shader).
/// </summary>
public sealed class ShaderProperty
{
    public string Name { get; }
    public ShaderPropertyKind Kind { get; }
    public Vector4 Default { get; }
    public string? Alias { get; }

    public ShaderProperty(string name, ShaderPropertyKind kind, Vector4 defaultValue, string? alias = null)
    {
        Name = name; Kind = kind; Default = defaultValue; Alias = alias;
    }

    public static ShaderProperty Float(string name, float value, string? alias = null) => new(name, ShaderPropertyKind.Float, new Vector4(value, 0, 0, 0), alias);
    public static ShaderProperty Color(string name, Color value, string? alias = null) => new(name, ShaderPropertyKind.Color, value.ToVector4(), alias);
    public static ShaderProperty Vector(string name, Vector4 value) => new(name, ShaderPropertyKind.Vector, value);
    /// <summary>A texture; the default is white (x = 1) or black (x = 0).</summary>
    public static ShaderProperty Texture(string name, string? alias = null, bool white = true) => new(name, ShaderPropertyKind.Texture, new Vector4(white ? 1 : 0), alias);
}

/// <summary>Where a per-instance property travels: a vec4 slot, and for floats the component within it.</summary>
public readonly record struct InstancedProperty(ShaderProperty Property, int Slot, int Component);
