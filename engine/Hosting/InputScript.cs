using System.Globalization;
using System.Numerics;

namespace NeonVolley.Engine;

public sealed class InputScriptException(string message) : Exception(message);

/// <summary>
/// Pointer events at frame numbers, replayed identically by either host. One event a line:
/// "frame pointer down|move|up x y", x and y in screen pixels from the bottom-left; '#' starts a comment.
/// A recorded play adds each frame's time step as "frame dt seconds" (see InputScript.Steps.cs).
/// </summary>
public sealed partial class InputScript
{
    readonly List<(long Frame, PointerEvent Event)> events = new();
    int next;

    public IReadOnlyList<(long Frame, PointerEvent Event)> Events => events;
    public long LastFrame => events.Count == 0 ? 0 : events[^1].Frame;

    public static InputScript Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new InputScriptException($"{path}: cannot read input file: {e.Message}"); }
        return Parse(text, path);
    }

    public static InputScript Parse(string text, string source = "input")
    {
        var script = new InputScript();
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            string where = $"{source}:{n + 1}";
            if (parts.Length == 3 && parts[1] == StepKeyword) { script.ParseStep(parts, where); continue; }
            if (parts.Length != 5) throw new InputScriptException($"{where}: expected 'frame pointer down|move|up x y', got '{line.Trim()}'");
            if (!long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long frame) || frame < 1)
                throw new InputScriptException($"{where}: frame '{parts[0]}' is not a frame number ≥ 1");
            if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int pointer))
                throw new InputScriptException($"{where}: pointer id '{parts[1]}' is not a whole number ≥ 0");
            PointerPhase phase = parts[2] switch
            {
                "down" => PointerPhase.Down, "move" => PointerPhase.Move, "up" => PointerPhase.Up,
                _ => throw new InputScriptException($"{where}: '{parts[2]}' is not down, move or up"),
            };
            if (!float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) || !float.IsFinite(x) ||
                !float.TryParse(parts[4], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) || !float.IsFinite(y))
                throw new InputScriptException($"{where}: position '{parts[3]} {parts[4]}' is not two numbers");
            if (script.events.Count > 0 && frame < script.events[^1].Frame)
                throw new InputScriptException($"{where}: frame {frame} comes before frame {script.events[^1].Frame}; lines must be in frame order");
            script.events.Add((frame, new PointerEvent(pointer, phase, new Vector2(x, y))));
        }
        return script;
    }

    /// <summary>Queues the events of this frame number (frames count from 1).</summary>
    public void Feed(long frame)
    {
        while (next < events.Count && events[next].Frame <= frame)
        {
            if (events[next].Frame == frame) Input.Enqueue(events[next].Event);
            next++;
        }
    }
}
