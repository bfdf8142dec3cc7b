using System.Numerics;

namespace NeonVolley.Engine;

/// <summary>
/// A reference to a template by path, as tuning fields hold it ("hitEffect": "Effects/KnifeHit"). False in a
/// condition when no template is registered at the path, so a fallback can be chosen.
/// </summary>
public class Template
{
    public string Path { get; }

    public Template(string path) { Path = path ?? throw new ArgumentNullException(nameof(path)); }

    public bool Exists => Templates.Exists(Path);

    /// <summary>A new copy under <paramref name="parent"/>, in the parent's local space.</summary>
    public GameObject? Instantiate(Transform? parent = null) => Templates.Instantiate(Path, parent);

    /// <summary>A new copy at a world position and rotation.</summary>
    public GameObject? Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Templates.Instantiate(Path, parent, position, rotation);

    public static implicit operator bool(Template? t) => t != null && t.Exists;

    public override string ToString() => Path;
}

/// <summary>A template whose copies carry a <typeparamref name="T"/>; instantiating returns that component.</summary>
public sealed class Template<T> : Template where T : class
{
    public Template(string path) : base(path) { }

    public new T? Instantiate(Transform? parent = null) => Templates.Instantiate<T>(Path, parent);

    public new T? Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Templates.Instantiate<T>(Path, parent, position, rotation);
}
