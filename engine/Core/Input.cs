using System.Numerics;

namespace NeonVolley.Engine;

public enum PointerPhase { Down, Move, Up }

/// <summary>A raw pointer event from the host, in screen pixels from the bottom-left.</summary>
public readonly record struct PointerEvent(int PointerId, PointerPhase Phase, Vector2 Position);

/// <summary>State of one pointer (mouse left button is pointer 0; touches keep their ids).</summary>
public sealed class Pointer
{
    public int Id { get; internal set; }
    public bool IsDown { get; internal set; }
    public bool PressedThisFrame { get; internal set; }
    public bool ReleasedThisFrame { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 Delta { get; internal set; }
}

/// <summary>Pointer input of the current frame. The host queues events; the frame applies them in order.</summary>
public static class Input
{
    static readonly List<Pointer> pointers = new();
    static readonly List<PointerEvent> queued = new();
    static readonly List<PointerEvent> frameEvents = new();
    static readonly HashSet<int> keysDown = new(), keysPressed = new();

    /// <summary>Events applied this frame, in order (the UI event system consumes them).</summary>
    public static IReadOnlyList<PointerEvent> FrameEvents => frameEvents;
    public static IReadOnlyList<Pointer> Pointers => pointers;

    /// <summary>Queues an event for the next frame (thread-compatible only with the main thread).</summary>
    public static void Enqueue(PointerEvent e) => queued.Add(e);

    public static Pointer? GetPointer(int id)
    {
        foreach (var p in pointers) if (p.Id == id) return p;
        return null;
    }

    public static Vector2 MousePosition => GetPointer(0)?.Position ?? Vector2.Zero;
    public static bool GetMouseButton(int button) => button == 0 && (GetPointer(0)?.IsDown ?? false);
    public static bool GetMouseButtonDown(int button) => button == 0 && (GetPointer(0)?.PressedThisFrame ?? false);
    public static bool GetMouseButtonUp(int button) => button == 0 && (GetPointer(0)?.ReleasedThisFrame ?? false);
    public static int TouchCount { get { int n = 0; foreach (var p in pointers) if (p.IsDown) n++; return n; } }

    /// <summary>Keyboard keys by the host's key code (debug shortcuts only).</summary>
    public static bool GetKey(int key) => keysDown.Contains(key);
    public static bool GetKeyDown(int key) => keysPressed.Contains(key);
    public static void SetKey(int key, bool down) { if (down) { if (keysDown.Add(key)) keysPressed.Add(key); } else keysDown.Remove(key); }

    internal static void BeginFrame()
    {
        frameEvents.Clear();
        keysPressed.Clear();
        foreach (var p in pointers) { p.PressedThisFrame = p.ReleasedThisFrame = false; p.Delta = Vector2.Zero; }
        foreach (var e in queued)
        {
            var p = GetPointer(e.PointerId);
            if (p == null) { p = new Pointer { Id = e.PointerId, Position = e.Position }; pointers.Add(p); }
            switch (e.Phase)
            {
                case PointerPhase.Down:
                    if (p.IsDown) continue; // a second press without release is ignored
                    p.IsDown = true; p.PressedThisFrame = true; p.PressPosition = e.Position; break;
                case PointerPhase.Up:
                    if (!p.IsDown) continue;
                    p.IsDown = false; p.ReleasedThisFrame = true; break;
            }
            p.Delta += e.Position - p.Position;
            p.Position = e.Position;
            frameEvents.Add(e);
        }
        queued.Clear();
    }

    internal static void Reset()
    {
        pointers.Clear(); queued.Clear(); frameEvents.Clear(); keysDown.Clear(); keysPressed.Clear();
    }
}
