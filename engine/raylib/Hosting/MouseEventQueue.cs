using System.Numerics;

namespace NeonVolley.Engine.RaylibBackend;

/// <summary>
/// The mouse as the platform delivers it: cursor moves and left-button presses and releases in arrival order, each
/// with the cursor position of its moment, handed to the engine's input queue once per frame. A press and release
/// between two frames stay two events, so a quick tap is a click. Consecutive moves are merged into the last one;
/// a press or release is never merged away.
/// </summary>
public sealed class MouseEventQueue
{
    enum Kind : byte { Move, Down, Up }
    readonly record struct Pending(Kind Kind, Vector2 TopLeftPosition);

    readonly List<Pending> pending = new();
    Vector2 cursor;
    bool down;

    /// <summary>GLFW's left button.</summary>
    public const int LeftButton = 0;
    /// <summary>GLFW's action codes.</summary>
    public const int Release = 0, Press = 1;

    /// <summary>The cursor moved to window pixels (top-left origin).</summary>
    public void OnCursor(double x, double y)
    {
        cursor = new Vector2((float)x, (float)y);
        if (pending.Count > 0 && pending[^1].Kind == Kind.Move) pending[^1] = new Pending(Kind.Move, cursor);
        else pending.Add(new Pending(Kind.Move, cursor));
    }

    /// <summary>A button changed; only the left button is a pointer. A repeated press or release is dropped.</summary>
    public void OnButton(int button, int action)
    {
        if (button != LeftButton) return;
        if (action == Press && !down) { down = true; pending.Add(new Pending(Kind.Down, cursor)); }
        else if (action == Release && down) { down = false; pending.Add(new Pending(Kind.Up, cursor)); }
    }

    /// <summary>The left button is down as far as the delivered events go.</summary>
    public bool IsDown => down;

    /// <summary>Queues what arrived since the last call as pointer 0's events (bottom-left origin) and empties the queue.</summary>
    public void Drain(int screenHeight)
    {
        foreach (var e in pending)
        {
            var p = new Vector2(e.TopLeftPosition.X, screenHeight - e.TopLeftPosition.Y);
            var phase = e.Kind switch { Kind.Down => PointerPhase.Down, Kind.Up => PointerPhase.Up, _ => PointerPhase.Move };
            Input.Enqueue(new PointerEvent(0, phase, p));
        }
        pending.Clear();
    }
}
