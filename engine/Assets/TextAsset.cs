using System.Text;

namespace NeonVolley.Engine;

/// <summary>A text or binary file of the assets folder (.txt, .json, .bytes, .csv, .xml).</summary>
public sealed class TextAsset
{
    string? text;

    public string Name { get; }
    public byte[] Bytes { get; }
    /// <summary>The bytes as UTF-8, without a byte order mark.</summary>
    public string Text => text ??= Decode(Bytes);

    public TextAsset(string name, byte[] bytes) { Name = name; Bytes = bytes; }
    public TextAsset(string name, string text) { Name = name; this.text = text; Bytes = Encoding.UTF8.GetBytes(text); }

    internal static string Decode(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    public override string ToString() => Text;
}
