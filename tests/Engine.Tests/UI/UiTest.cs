using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Engine.Tests.UI;

/// <summary>A fresh runtime with the UI and event systems on a 540 × 960 screen, and small builders for UI trees.</summary>
public abstract class UiTest : IDisposable
{
    protected readonly EngineRuntime Runtime;
    protected readonly UiSystem Ui;
    protected readonly EventSystem Events;
    protected readonly NullUiRenderer Drawn = new();

    protected UiTest(int width = 540, int height = 960)
    {
        Screen.SetSize(width, height);
        Runtime = new EngineRuntime();
        Events = Runtime.AddSystem(new EventSystem());
        Ui = Runtime.AddSystem(new UiSystem(Drawn));
    }

    public virtual void Dispose()
    {
        Runtime.Dispose();
        Screen.SetSize(540, 960);
    }

    protected void Frame(int n = 1) { for (int i = 0; i < n; i++) Runtime.Tick(1f / 60f); }

    protected static void Down(float x, float y, int pointer = 0) => Input.Enqueue(new PointerEvent(pointer, PointerPhase.Down, new Vector2(x, y)));
    protected static void Move(float x, float y, int pointer = 0) => Input.Enqueue(new PointerEvent(pointer, PointerPhase.Move, new Vector2(x, y)));
    protected static void Up(float x, float y, int pointer = 0) => Input.Enqueue(new PointerEvent(pointer, PointerPhase.Up, new Vector2(x, y)));

    /// <summary>Press and release at one point over two frames, as a tap arrives from the window.</summary>
    protected void Tap(float x, float y, int pointer = 0)
    {
        Down(x, y, pointer); Frame();
        Up(x, y, pointer); Frame();
    }

    /// <summary>A root canvas with a graphic ray-caster; with <paramref name="scaled"/> the 1080 × 1920 reference scaler.</summary>
    protected static Canvas MakeCanvas(string name, int order = 0, bool scaled = true, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        if (scaled) go.AddComponent<CanvasScaler>();
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    protected static Image MakeImage(string name, Transform parent, Vector2 anchor, Vector2 size, Color? color = null)
    {
        var img = new GameObject(name, parent).AddComponent<Image>();
        img.RectTransform.Place(anchor, size);
        if (color is { } c) img.Color = c;
        return img;
    }

    protected static (Button button, Image image) MakeButton(string name, Transform parent, Vector2 anchor, Vector2 size, List<string>? clicks = null)
    {
        var img = MakeImage(name, parent, anchor, size);
        var button = img.GameObject.AddComponent<Button>();
        if (clicks != null) button.OnClick.AddListener(() => clicks.Add(name));
        return (button, img);
    }
}

/// <summary>What a handler saw: the event data is one reused object per pointer, so its fields are copied.</summary>
public readonly record struct EventSnapshot(string What, Vector2 Position, Vector2 Delta, Vector2 PressPosition,
    GameObject? Press, GameObject? RawPress, bool Dragging);

/// <summary>Records every pointer role it receives.</summary>
public sealed class EventRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
    IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public readonly List<string> Seen = new();
    public readonly List<EventSnapshot> Data = new();
    /// <summary>Also appends "object.Role" here, to see the order across several recorders.</summary>
    public List<string>? Shared;

    void Note(string what, PointerEventData e)
    {
        Seen.Add(what);
        Shared?.Add(GameObject.Name + "." + what);
        Data.Add(new EventSnapshot(what, e.Position, e.Delta, e.PressPosition, e.PointerPress, e.RawPointerPress, e.Dragging));
    }

    public void OnPointerDown(PointerEventData e) => Note("Down", e);
    public void OnPointerUp(PointerEventData e) => Note("Up", e);
    public void OnPointerClick(PointerEventData e) => Note("Click", e);
    public void OnPointerEnter(PointerEventData e) => Note("Enter", e);
    public void OnPointerExit(PointerEventData e) => Note("Exit", e);
    public void OnBeginDrag(PointerEventData e) => Note("BeginDrag", e);
    public void OnDrag(PointerEventData e) => Note("Drag", e);
    public void OnEndDrag(PointerEventData e) => Note("EndDrag", e);
}

/// <summary>Only down and up, like a full-screen input handler.</summary>
public sealed class PressRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public readonly List<string> Seen = new();
    public readonly List<Vector2> Positions = new();
    public void OnPointerDown(PointerEventData e) { Seen.Add("Down"); Positions.Add(e.Position); }
    public void OnPointerUp(PointerEventData e) { Seen.Add("Up"); Positions.Add(e.Position); }
}

/// <summary>A ray-caster that claims every on-screen query for its own object, behind every canvas.</summary>
public sealed class FullScreenCatcher : Raycaster
{
    public int Queries;
    public Vector2 LastQuery;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var p = eventData.Position;
        if (p.X < 0 || p.Y < 0 || p.X >= Screen.Width || p.Y >= Screen.Height) return;
        Queries++;
        LastQuery = p;
        results.Add(new RaycastResult { GameObject = GameObject, Module = this, Index = results.Count, ScreenPosition = p });
    }
}
