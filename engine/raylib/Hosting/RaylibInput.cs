using System.Numerics;
using Raylib_cs;

namespace NeonVolley.Engine.RaylibBackend;

/// <summary>
/// Turns the window's mouse and touch input into the engine's pointer events (bottom-left pixel origin). The mouse
/// comes from the platform's own event queue when <see cref="UseEventQueue"/> could install it, so every press and
/// release reaches the frame in order; otherwise, and for touch points, the state is sampled once per frame.
/// </summary>
public sealed class RaylibInput
{
    readonly MouseEventQueue mouseEvents = new();
    bool queued;
    bool mouseDown;
    Vector2 lastMouse = new(float.NaN);
    readonly Dictionary<int, Vector2> touches = new();
    readonly List<int> gone = new();
    static readonly KeyboardKey[] TrackedKeys =
    {
        KeyboardKey.Space, KeyboardKey.Enter, KeyboardKey.Backspace, KeyboardKey.Tab,
        KeyboardKey.F1, KeyboardKey.F2, KeyboardKey.F3, KeyboardKey.F4, KeyboardKey.F5, KeyboardKey.F12,
        KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down,
        KeyboardKey.D, KeyboardKey.N, KeyboardKey.P, KeyboardKey.R,
    };

    /// <summary>Takes the mouse from the platform's events from now on; false (logged) when that cannot be done.</summary>
    public bool UseEventQueue()
    {
        if (queued) return true;
        if (GlfwMouseHook.TryInstall(mouseEvents, out var reason)) return queued = true;
        Log.Warning($"Input: the mouse is read once per frame ({reason}); a click shorter than a frame may be lost");
        return false;
    }

    /// <summary>Reads this frame's input and queues events for the next engine tick.</summary>
    public void Poll(int screenHeight)
    {
        int touchCount = Raylib.GetTouchPointCount();
        // One finger alone goes through the mouse path. Once fingers are stored, this branch
        // continues until the last lifts, so its Up is queued even at count 0.
        if (touchCount > 1 || touches.Count > 0) PollTouches(touchCount, screenHeight);
        else PollMouse(screenHeight);
        foreach (var k in TrackedKeys) Input.SetKey((int)k, Raylib.IsKeyDown(k));
    }

    void PollMouse(int h)
    {
        if (queued) { mouseEvents.Drain(h); return; }
        var m = Raylib.GetMousePosition();
        var p = new Vector2(m.X, h - m.Y);
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (down && !mouseDown) Input.Enqueue(new PointerEvent(0, PointerPhase.Down, p));
        else if (p != lastMouse) Input.Enqueue(new PointerEvent(0, PointerPhase.Move, p));
        if (!down && mouseDown) Input.Enqueue(new PointerEvent(0, PointerPhase.Up, p));
        mouseDown = down;
        lastMouse = p;
    }

    // Several fingers: each keeps its platform id; the first finger also drives pointer 0 through the mouse mapping.
    void PollTouches(int count, int h)
    {
        gone.Clear();
        foreach (var id in touches.Keys) gone.Add(id);
        for (int i = 0; i < count; i++)
        {
            // Adding 1 keeps pointer 0 for the mouse: platform id 0 becomes pointer 1.
            int id = Raylib.GetTouchPointId(i) + 1;
            var t = Raylib.GetTouchPosition(i);
            var p = new Vector2(t.X, h - t.Y);
            if (!touches.ContainsKey(id)) Input.Enqueue(new PointerEvent(id, PointerPhase.Down, p));
            else if (touches[id] != p) Input.Enqueue(new PointerEvent(id, PointerPhase.Move, p));
            touches[id] = p;
            gone.Remove(id);
        }
        // Ids left here had no touch point this frame, so Up uses their last stored position.
        foreach (var id in gone) { Input.Enqueue(new PointerEvent(id, PointerPhase.Up, touches[id])); touches.Remove(id); }
        PollMouse(h);
    }
}
