using System.Text;
using System.Text.Json;

namespace NeonVolley.Engine;

/// <summary>
/// Line numbers of the members and array items of a JSON text, by JSON path ($.objects[2].fields.Enemy.hp), so a
/// warning about authored data can say where to look. Built only when there is something to report.
/// </summary>
public sealed class JsonLineMap
{
    readonly Dictionary<string, int> lines = new(StringComparer.Ordinal);

    public static JsonLineMap Build(string text) => Build(Encoding.UTF8.GetBytes(text));

    public static JsonLineMap Build(ReadOnlySpan<byte> utf8)
    {
        var map = new JsonLineMap();
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // One frame per open container: its path, and for arrays the next item index (-1 marks an object).
        var stack = new List<(string Path, int Next)>();
        string? pendingMember = null;
        int line = 1;
        long scanned = 0;
        try
        {
            while (reader.Read())
            {
                long at = reader.TokenStartIndex;
                for (long i = scanned; i < at; i++) if (utf8[(int)i] == (byte)'\n') line++;
                scanned = at;

                if (reader.TokenType == JsonTokenType.PropertyName)
                {
                    pendingMember = JsonPath.Member(stack.Count > 0 ? stack[^1].Path : "$", reader.GetString()!);
                    map.lines.TryAdd(pendingMember, line);
                    continue;
                }
                if (reader.TokenType is JsonTokenType.EndObject or JsonTokenType.EndArray)
                {
                    if (stack.Count > 0) stack.RemoveAt(stack.Count - 1);
                    continue;
                }
                // A value: a member's, an array item, or the root.
                string path;
                if (pendingMember != null) { path = pendingMember; pendingMember = null; }
                else if (stack.Count > 0 && stack[^1].Next >= 0)
                {
                    var top = stack[^1];
                    path = JsonPath.Index(top.Path, top.Next);
                    stack[^1] = (top.Path, top.Next + 1);
                    map.lines.TryAdd(path, line);
                }
                else path = "$";
                if (reader.TokenType == JsonTokenType.StartObject) stack.Add((path, -1));
                else if (reader.TokenType == JsonTokenType.StartArray) stack.Add((path, 0));
            }
        }
        catch (JsonException) { } // malformed text: keep the lines found before the fault
        return map;
    }

    /// <summary>The 1-based line of the path, of its nearest enclosing member otherwise, or 0 when unknown.</summary>
    public int LineOf(string path)
    {
        while (path.Length > 1)
        {
            if (lines.TryGetValue(path, out int line)) return line;
            int cut = Math.Max(path.LastIndexOf('.'), path.LastIndexOf('['));
            if (cut <= 0) break;
            path = path[..cut];
        }
        return 0;
    }

    /// <summary>"file:line" when the line is known, else "file".</summary>
    public string Where(string file, string path)
    {
        int line = LineOf(path);
        return line > 0 ? $"{file}:{line}" : file;
    }
}
