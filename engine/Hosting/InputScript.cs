using System.Globalization;
using System.Numerics;

namespace NeonVolley.Engine;

public sealed class InputScriptException(string message) : Exception(message);

/// <summary>
/// What a desktop does to the window rather than to the game: focus and the host's own keys (Esc, F11, M for mute,
/// and the arrows, which only the pause screen takes).
/// </summary>
public enum HostEvent { FocusLost, FocusBack, Escape, F11, Mute, Up, Down, Left, Right }

/// <summary>
/// Pointer and window events at frame numbers, replayed identically by either host. One event a line:
/// "frame ID down|move|up x y" (ID the pointer id, 0 for the mouse; x and y in screen pixels from the bottom-left),
/// "frame focus lost|back" or "frame key escape|f11|m|up|down|left|right"; '#' starts a comment. A recorded play adds
/// each frame's time step as "frame dt seconds"
/// (see InputScript.Steps.cs).
/// </summary>
public sealed partial class InputScript
{
    /// <summary>Scripts above this size are refused (a long play-through is well under a megabyte).</summary>
    public const int MaxBytes = 8 << 20;
    /// <summary>The last frame a script may name: a run counts frames in 32 bits.</summary>
    public const long MaxFrame = int.MaxValue;

    /// <summary>The keys a script can press, by their names in a line "frame key NAME".</summary>
    static readonly (string Name, HostEvent Event)[] Keys =
    {
        ("escape", HostEvent.Escape), ("f11", HostEvent.F11), ("m", HostEvent.Mute),
        ("up", HostEvent.Up), ("down", HostEvent.Down), ("left", HostEvent.Left), ("right", HostEvent.Right),
    };
    public static readonly string KeyNames = string.Join("|", Keys.Select(k => k.Name));

    readonly List<(long Frame, PointerEvent Event)> events = new();
    readonly List<(long Frame, HostEvent Event)> hostEvents = new();
    int next, nextHost;

    public IReadOnlyList<(long Frame, PointerEvent Event)> Events => events;
    public IReadOnlyList<(long Frame, HostEvent Event)> HostEvents => hostEvents;
    public long LastFrame => Math.Max(events.Count == 0 ? 0 : events[^1].Frame, hostEvents.Count == 0 ? 0 : hostEvents[^1].Frame);
    long lastFrame;

    public static InputScript Load(string path)
    {
        string text;
        string shown = Printable.Escape(path);
        // A pipe is fine here (a script made on the fly); the read stays bounded.
        try { text = SafeFile.ReadAllText(path, MaxBytes, anyKind: true); }
        catch (SafeFile.FileTooLargeException) { throw new InputScriptException($"{shown}: input file is larger than {MaxBytes} bytes; refused"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new InputScriptException($"{shown}: cannot read input file: {e.Message}"); }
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
            string where = $"{Printable.Escape(source)}:{n + 1}";
            static string Show(string s) => Printable.Escape(s, 40);
            if (parts.Length != 5 && parts.Length != 3)
                throw new InputScriptException($"{where}: expected 'frame ID down|move|up x y', 'frame focus lost|back' or 'frame key {KeyNames}', got '{Show(line.Trim())}'");
            if (!long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long frame) || frame < 1 || frame > MaxFrame)
                throw new InputScriptException($"{where}: frame '{Show(parts[0])}' is not a frame number from 1 to {MaxFrame}");
            if (frame < script.lastFrame)
                throw new InputScriptException($"{where}: frame {frame} comes before frame {script.lastFrame}; lines must be in frame order");
            script.lastFrame = frame;
            if (parts.Length == 3 && parts[1] == StepKeyword) { script.ParseStep(frame, parts[2], where); continue; }
            if (parts.Length == 3)
            {
                HostEvent? host = (parts[1], parts[2]) switch
                {
                    ("focus", "lost") => HostEvent.FocusLost,
                    ("focus", "back") => HostEvent.FocusBack,
                    ("key", var name) => KeyNamed(name),
                    _ => null,
                };
                if (host == null)
                    throw new InputScriptException($"{where}: '{Show(parts[1] + " " + parts[2])}' is not focus lost|back or key {KeyNames}");
                script.hostEvents.Add((frame, host.Value));
                continue;
            }
            if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int pointer))
                throw new InputScriptException($"{where}: pointer id '{Show(parts[1])}' is not a whole number from 0 to {int.MaxValue}");
            PointerPhase phase = parts[2] switch
            {
                "down" => PointerPhase.Down,
                "move" => PointerPhase.Move,
                "up" => PointerPhase.Up,
                _ => throw new InputScriptException($"{where}: '{Show(parts[2])}' is not down, move or up"),
            };
            if (!float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) || !float.IsFinite(x) ||
                !float.TryParse(parts[4], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) || !float.IsFinite(y))
                throw new InputScriptException($"{where}: position '{Show(parts[3])} {Show(parts[4])}' is not two finite numbers");
            script.events.Add((frame, new PointerEvent(pointer, phase, new Vector2(x, y))));
        }
        return script;
    }

    static HostEvent? KeyNamed(string name)
    {
        foreach (var k in Keys) if (k.Name == name) return k.Event;
        return null;
    }

    static string KeyName(HostEvent e)
    {
        foreach (var k in Keys) if (k.Event == e) return k.Name;
        throw new ArgumentOutOfRangeException(nameof(e), e, "not a key");
    }

    /// <summary>Queues the pointer events of this frame number (frames count from 1) and hands its window events to <paramref name="host"/>.</summary>
    public void Feed(long frame, Action<HostEvent>? host = null)
    {
        while (nextHost < hostEvents.Count && hostEvents[nextHost].Frame <= frame)
        {
            if (hostEvents[nextHost].Frame == frame) host?.Invoke(hostEvents[nextHost].Event);
            nextHost++;
        }
        while (next < events.Count && events[next].Frame <= frame)
        {
            if (events[next].Frame == frame) Input.Enqueue(events[next].Event);
            next++;
        }
    }
}
