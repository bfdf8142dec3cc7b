/*
 * Drives the UI event system with scripted pointer input and checks which object gets which event.
 * A test builds canvases, buttons and images with the UiTest helpers, queues input with Down, Move
 * and Up, and lets Frame deliver it; nothing is asserted between queueing and the frame. Tap is
 * asserted on directly, so it runs the frames it needs. Outcomes are read from a list of clicked
 * button names, or from an EventRecorder, whose Seen and Data lists run in parallel. Unless a test
 * says otherwise, pointer 0 is the mouse and (270, 480) is the centre of the screen.
 */
using System.Numerics;
using NeonVolley.Engine;
using Xunit;

namespace NeonVolley.Engine.Tests.UI;

public class EventSystemTests : UiTest
{
    // A 400 × 200 button at the centre: screen pixels 170..370 × 430..530 on the 540 × 960 screen.
    static readonly Vector2 Centre = new(0.5f);
    /// <summary>
    /// Canvas units, not pixels: the canvas scale of 0.5 turns it into 200 × 100 pixels, which is
    /// why the pointer positions in these tests look half as far apart.
    /// </summary>
    static readonly Vector2 ButtonSize = new(400, 200);

    /// <summary>
    /// Each row holds the press point, the release point and the expected number of clicks. A frame
    /// runs after every step, so the press, the move and the release are handled separately. The
    /// last two rows pin the range as half-open: x = 369 is inside and x = 370 is not.
    /// </summary>
    [Theory]
    [InlineData(270, 480, 270, 480, 1)] // down and up inside
    [InlineData(180, 440, 360, 520, 1)] // moved, but released inside the same button
    [InlineData(270, 480, 270, 600, 0)] // released outside
    [InlineData(270, 600, 270, 480, 0)] // pressed outside, released inside
    [InlineData(369, 529, 369, 529, 1)] // last pixel inside
    [InlineData(370, 480, 370, 480, 0)] // the right edge belongs to the neighbour
    public void ClickNeedsPressAndReleaseOnTheButton(float dx, float dy, float ux, float uy, int expected)
    {
        var clicks = new List<string>();
        var canvas = MakeCanvas("c");
        MakeButton("ok", canvas.Transform, Centre, ButtonSize, clicks);
        Down(dx, dy); Frame();
        Move(ux, uy); Frame();
        Up(ux, uy); Frame();
        Assert.Equal(expected, clicks.Count);
    }

    /// <summary>
    /// Both events are queued before one frame, so they must be replayed in order; looking only at
    /// the state at the end of the frame would show no button held and lose the click.
    /// </summary>
    [Fact]
    public void PressAndReleaseInOneFrameStillClickOnceAndAgainOnTheNextTap()
    {
        var clicks = new List<string>();
        var canvas = MakeCanvas("c");
        MakeButton("ok", canvas.Transform, Centre, ButtonSize, clicks);
        Down(270, 480); Up(270, 480); Frame();
        Assert.Single(clicks);
        // Idle frames must not repeat the click, and the tap after them proves that the pressed
        // state was cleared.
        Frame(3);
        Assert.Single(clicks);
        Tap(270, 480);
        Assert.Equal(2, clicks.Count);
    }

    /// <summary>
    /// Sorting order decides first and hierarchy only breaks ties. One list is kept through all the
    /// steps, so the later asserts read just its last entry.
    /// </summary>
    [Fact]
    public void TopMostCanvasWinsBySortingOrderThenHierarchy()
    {
        var clicks = new List<string>();
        var low = MakeCanvas("low", order: 5);
        var high = MakeCanvas("high", order: 10);
        // The button on the higher canvas is made first, so a rule of "last created wins" would
        // click low-button and fail.
        MakeButton("high-button", high.Transform, Centre, ButtonSize, clicks);
        MakeButton("low-button", low.Transform, Centre, ButtonSize, clicks);
        Tap(270, 480);
        Assert.Equal(new[] { "high-button" }, clicks);

        high.SortingOrder = 5; // equal order: the canvas later in the hierarchy draws last and wins
        Tap(270, 480);
        Assert.Equal("high-button", clicks[^1]);
        // Made after both others with the same order of 5, so only its later place in the
        // hierarchy can make it win.
        var later = MakeCanvas("later", order: 5);
        MakeButton("later-button", later.Transform, Centre, ButtonSize, clicks);
        Tap(270, 480);
        Assert.Equal("later-button", clicks[^1]);

        later.Enabled = false; // a disabled canvas neither draws nor catches
        high.GameObject.SetActive(false);
        Tap(270, 480);
        Assert.Equal("low-button", clicks[^1]);
    }

    /// <summary>
    /// Three graphics share one rectangle, so draw order and RaycastTarget alone decide the hit. If
    /// the label took it, no click would come at all, since there is no button among its ancestors.
    /// </summary>
    [Fact]
    public void WithinACanvasTheLastDrawnGraphicWinsAndNonTargetsLetPointersThrough()
    {
        var clicks = new List<string>();
        var canvas = MakeCanvas("c");
        MakeButton("back", canvas.Transform, Centre, ButtonSize, clicks);
        var (_, frontImage) = MakeButton("front", canvas.Transform, Centre, ButtonSize, clicks);
        var label = MakeImage("label", canvas.Transform, Centre, ButtonSize); // on top, but decoration only
        label.RaycastTarget = false;
        Tap(270, 480);
        Assert.Equal(new[] { "front" }, clicks);
        // The front button itself stays enabled. Losing its target image is enough, because a
        // pointer finds the graphic first and the button only through it.
        frontImage.RaycastTarget = false;
        Tap(270, 480);
        Assert.Equal("back", clicks[^1]);
    }

    /// <summary>
    /// Switches off the object, the handlers, the graphic and finally the object in mid-press. The
    /// click list is never cleared, so a stray click in one stage also fails every later one.
    /// </summary>
    [Fact]
    public void InactiveOrDisabledObjectsGetNoEvents()
    {
        var clicks = new List<string>();
        var canvas = MakeCanvas("c");
        var (button, image) = MakeButton("ok", canvas.Transform, Centre, ButtonSize, clicks);
        // Sits beside the button on the same object, so it would record pointer events even where
        // the button makes no click of them.
        var recorder = image.GameObject.AddComponent<EventRecorder>();
        image.GameObject.SetActive(false);
        Tap(270, 480);
        Assert.Empty(clicks);
        Assert.Empty(recorder.Seen);

        image.GameObject.SetActive(true);
        button.Enabled = false;   // the graphic still catches the press, the disabled button ignores it
        recorder.Enabled = false;
        Tap(270, 480);
        Assert.Empty(clicks);
        Assert.Empty(recorder.Seen);

        button.Enabled = true;
        image.Enabled = false;    // no graphic, nothing to hit
        Tap(270, 480);
        Assert.Empty(clicks);

        image.Enabled = true;
        // The press has to be delivered in its own frame first; deactivating before that would
        // only repeat the first case.
        Down(270, 480); Frame();
        image.GameObject.SetActive(false); // deactivated while held: the release reaches nobody
        Up(270, 480); Frame();
        Assert.Empty(clicks);
    }

    /// <summary>
    /// The hit lands on the icon, which has no handlers, so the search goes up to the panel. The
    /// event data keeps both ends of it: RawPress is the object that was hit, Press the one that
    /// handled the press.
    /// </summary>
    [Fact]
    public void PressBubblesToTheNearestAncestorWithTheRole()
    {
        var canvas = MakeCanvas("c");
        var panel = MakeImage("panel", canvas.Transform, Centre, ButtonSize);
        var recorder = panel.GameObject.AddComponent<EventRecorder>();
        var icon = MakeImage("icon", panel.Transform, Centre, new Vector2(100, 100)); // no handlers of its own
        Tap(270, 480);
        Assert.Equal(new[] { "Enter", "Down", "Up", "Click" }, recorder.Seen);
        // Index 3 is the Click, matching the fourth name in Seen.
        var click = recorder.Data[3];
        Assert.Equal(icon.GameObject, click.RawPress);
        Assert.Equal(panel.GameObject, click.Press);
    }

    /// <summary>
    /// Follows one drag from x = 200. A move of 5 px gives no event, 40 px gives BeginDrag and Drag
    /// in the same frame, and x = 400 lies past the right edge at 370, so Exit comes before the
    /// next Drag. The release outside gives Up before EndDrag and no Click.
    /// </summary>
    [Fact]
    public void DragStartsPastTheThresholdAndEndsOnRelease()
    {
        var canvas = MakeCanvas("c");
        var img = MakeImage("knob", canvas.Transform, Centre, ButtonSize);
        var r = img.GameObject.AddComponent<EventRecorder>();
        Down(200, 480); Frame();
        Move(205, 480); Frame();   // 5 px: below the 10 px threshold
        Move(240, 480); Frame();   // begins and drags at once
        Move(400, 480); Frame();   // outside the graphic, the drag follows
        Up(400, 480); Frame();
        Assert.Equal(new[] { "Enter", "Down", "BeginDrag", "Drag", "Exit", "Drag", "Up", "EndDrag" }, r.Seen);
        // Index 5 is the second Drag. Its delta counts from the previous pointer position, 400 −
        // 240 = 160, while PressPosition still holds the point where the button went down.
        var lastDrag = r.Data[5];
        Assert.Equal(new Vector2(200, 480), lastDrag.PressPosition);
        Assert.Equal(new Vector2(160, 0), lastDrag.Delta);
        // This and the next assert can only both hold if the recorded data is separate from the
        // live pointer data.
        Assert.True(r.Data[^1].Dragging);                 // still dragging while the end is delivered
        Assert.False(Events.GetPointerData(0)!.Dragging); // and cleared afterwards
    }

    /// <summary>
    /// The button handles presses but not drags, so the press stays with it while the drag search
    /// goes on up to the list. That is why the scroller sees no Down or Up, only the drag events.
    /// </summary>
    [Fact]
    public void DragTakenByAnAncestorCancelsThePressedButton()
    {
        var clicks = new List<string>();
        var canvas = MakeCanvas("c");
        var list = MakeImage("list", canvas.Transform, Centre, new Vector2(1000, 1000));
        var scroller = list.GameObject.AddComponent<EventRecorder>();
        MakeButton("item", list.Transform, Centre, ButtonSize, clicks);
        Down(270, 480); Frame();
        Move(270, 500); Frame(); // the list's drag takes over: the button's press is cancelled
        // Still inside the button, which spans y 430..530, so a click would follow here if the 20
        // px drag had not cancelled the press.
        Up(270, 500); Frame();
        Assert.Empty(clicks);
        Assert.Equal(new[] { "Enter", "BeginDrag", "Drag", "EndDrag" }, scroller.Seen);
    }

    /// <summary>
    /// A raycaster that is no graphic covers the whole screen behind the UI. Its hits land on
    /// InputHandler, and the handler on the parent Main receives them by bubbling.
    /// </summary>
    [Fact]
    public void FullScreenRayCasterBehindButtonsReceivesThePressesTheyMiss()
    {
        var clicks = new List<string>();
        var canvas = MakeCanvas("c");
        MakeButton("ok", canvas.Transform, Centre, ButtonSize, clicks);
        var input = new GameObject("Main");
        var presses = input.AddComponent<PressRecorder>();
        var handler = new GameObject("InputHandler", input.Transform);
        var catcher = handler.AddComponent<FullScreenCatcher>(); // hits land on its object, presses bubble up to Main

        Tap(270, 480);
        Assert.Equal(new[] { "ok" }, clicks);
        Assert.Empty(presses.Seen);

        Tap(100, 100);
        Assert.Equal(new[] { "Down", "Up" }, presses.Seen);
        Assert.Equal(new Vector2(100, 100), presses.Positions[0]);

        Down(100, 100); Frame();
        Up(100, 960); Frame(); // released off the top edge: the release still reaches the pressed object
        Assert.Equal(new[] { "Down", "Up", "Down", "Up" }, presses.Seen);

        // The count is taken first to leave out the queries of the earlier taps. The frame with
        // the move adds one and the two idle frames add one each, which makes three.
        int before = catcher.Queries;
        Move(50, 60); Frame();
        Frame(2);               // a hovering mouse is queried every frame, even without events
        Assert.Equal(before + 3, catcher.Queries);
        Assert.Equal(new Vector2(50, 60), catcher.LastQuery);
        Assert.True(Events.IsPointerOverGameObject(0));
    }

    /// <summary>
    /// The same catch-all built from a stretched image: order −1000 puts its canvas behind the
    /// default one, so only pointers that miss the button reach it.
    /// </summary>
    [Fact]
    public void FullScreenImageOnTheLowestCanvasCatchesWhatButtonsMiss()
    {
        var clicks = new List<string>();
        var back = MakeCanvas("input", order: -1000);
        var catcherImage = new GameObject("catcher", back.Transform).AddComponent<Image>();
        catcherImage.RectTransform.Stretch();
        catcherImage.Color = Color.Clear; // invisible, still a target
        var presses = catcherImage.GameObject.AddComponent<EventRecorder>();
        var front = MakeCanvas("ui");
        MakeButton("ok", front.Transform, Centre, ButtonSize, clicks);

        Tap(270, 480);
        // Press and move share a frame. The move covers about 67 px and so passes the drag
        // threshold, yet Click is still expected, because the object that was pressed is also the
        // one under the release.
        Down(30, 30); Move(60, 90); Frame();
        Up(60, 90); Frame();
        Assert.Equal(new[] { "ok" }, clicks);
        // The filter drops the enter, exit and drag events, which are not the point here.
        Assert.Equal(new[] { "Down", "Up", "Click" }, presses.Seen.Where(s => s is "Down" or "Up" or "Click"));
        Assert.DoesNotContain(Drawn.LastFrame, c => c.Source == catcherImage); // alpha 0 is not drawn
    }

    /// <summary>
    /// The panel has no graphic, so it cannot be hit itself; the group acts only through the front
    /// button, which is drawn over the one behind.
    /// </summary>
    [Fact]
    public void CanvasGroupBlocksRaycastsAndInteractableGateWhatIsBelow()
    {
        var clicks = new List<string>();
        var canvas = MakeCanvas("c");
        MakeButton("behind", canvas.Transform, Centre, ButtonSize, clicks);
        var panel = new GameObject("panel", canvas.Transform);
        panel.AddComponent<RectTransform>().Stretch();
        var group = panel.AddComponent<CanvasGroup>();
        var (front, _) = MakeButton("front", panel.Transform, Centre, ButtonSize, clicks);

        group.BlocksRaycasts = false;
        Tap(270, 480);
        Assert.Equal(new[] { "behind" }, clicks);

        group.BlocksRaycasts = true;
        group.Interactable = false; // still hit, so it shields the button behind, but does nothing
        Tap(270, 480);
        // Still the single click of the first tap: the front button took the hit and ignored it.
        Assert.Single(clicks);
        Assert.Equal(SelectionState.Disabled, front.CurrentState);

        group.Enabled = false; // a disabled group has no say
        Tap(270, 480);
        Assert.Equal("front", clicks[^1]);
    }

    /// <summary>
    /// On screen the inner image spans x 220..320 and the panel x 70..470, so x = 200 is in the
    /// panel alone. Moving onto the child counts as entering the parent too, child first, and
    /// leaving the child does not exit the parent.
    /// </summary>
    [Fact]
    public void EnterAndExitFollowTheMouseAndIsPointerOverTracksIt()
    {
        var canvas = MakeCanvas("c");
        var panel = MakeImage("panel", canvas.Transform, Centre, new Vector2(800, 800));
        var outer = panel.GameObject.AddComponent<EventRecorder>();
        var inner = MakeImage("inner", panel.Transform, Centre, new Vector2(200, 200)).GameObject.AddComponent<EventRecorder>();
        var log = new List<string>();
        // One shared log shows the order between the two recorders, which separate lists could
        // not.
        outer.Shared = inner.Shared = log;

        Move(270, 480); Frame();  // over inner (and so inside panel)
        Move(200, 480); Frame();  // still in panel, out of inner
        Move(10, 10); Frame();    // nothing
        Assert.Equal(new[] { "inner.Enter", "panel.Enter", "inner.Exit", "panel.Exit" }, log);
        Assert.False(Events.IsPointerOverGameObject(0));
        Move(200, 480); Frame();
        Assert.True(Events.IsPointerOverGameObject(0));
        Assert.False(Events.IsPointerOverGameObject(5)); // a pointer never seen
    }

    /// <summary>
    /// A finger is gone once lifted, so its tap ends with Exit and it is over nothing. The mouse
    /// still hovers after the release, so it gets no Exit.
    /// </summary>
    [Fact]
    public void ALiftedFingerLeavesButTheMouseStays()
    {
        var canvas = MakeCanvas("c");
        var r = MakeImage("pad", canvas.Transform, Centre, ButtonSize).GameObject.AddComponent<EventRecorder>();
        Tap(270, 480, pointer: 3);
        Assert.Equal(new[] { "Enter", "Down", "Up", "Click", "Exit" }, r.Seen);
        Assert.False(Events.IsPointerOverGameObject(3));
        // Cleared so that the second list holds the events of the mouse alone.
        r.Seen.Clear();
        Tap(270, 480, pointer: 0);
        Assert.Equal(new[] { "Enter", "Down", "Up", "Click" }, r.Seen);
        Assert.True(Events.IsPointerOverGameObject(0));
    }

    /// <summary>
    /// Adds nothing to the results, so it can watch the pointer without ever being hit. It stores
    /// position and press state as values, which keeps each entry as it was at the time of the
    /// query.
    /// </summary>
    sealed class Listener : Raycaster
    {
        public readonly List<(Vector2, bool)> Queries = new();
        public override void Raycast(PointerEventData e, List<RaycastResult> results) => Queries.Add((e.Position, e.IsPointerDown));
    }

    [Fact]
    public void ARayCasterThatReportsNothingSeesEveryQueryWithThePressState()
    {
        var clicks = new List<string>();
        var canvas = MakeCanvas("c");
        MakeButton("ok", canvas.Transform, Centre, ButtonSize, clicks);
        var listener = new GameObject("HiddenCommand").AddComponent<Listener>();
        Down(30, 40); Frame();
        Up(30, 40); Frame();
        Tap(270, 480);
        // One query per frame is expected here: the press is already seen as down and the release
        // already as up. Take(2) leaves out the queries that the later tap adds.
        Assert.Equal(new[] { (new Vector2(30, 40), true), (new Vector2(30, 40), false) }, listener.Queries.Take(2));
        Assert.Contains((new Vector2(270, 480), true), listener.Queries);
        Assert.Equal(new[] { "ok" }, clicks); // it takes no hits from anyone
    }

    /// <summary>
    /// Expects c first for its higher canvas order, then b before a because b is drawn later, and
    /// the catcher last since it lies behind the UI.
    /// </summary>
    [Fact]
    public void RaycastAllListsHitsFrontToBack()
    {
        var low = MakeCanvas("low", order: 1);
        var high = MakeCanvas("high", order: 2);
        var a = MakeImage("a", low.Transform, Centre, ButtonSize);
        var b = MakeImage("b", low.Transform, Centre, ButtonSize);
        var c = MakeImage("c", high.Transform, Centre, ButtonSize);
        var catcher = new GameObject("catcher").AddComponent<FullScreenCatcher>();
        var hits = new List<RaycastResult>();
        Events.RaycastAll(new Vector2(270, 480), hits);
        Assert.Equal(new[] { c.GameObject, b.GameObject, a.GameObject, catcher.GameObject }, hits.Select(h => h.GameObject));
        // The list still holds the four hits from before, so an empty result also shows that the
        // call clears what it is given.
        Events.RaycastAll(new Vector2(-5, 480), hits); // off screen: nothing, not even the catcher
        Assert.Empty(hits);
    }

    /// <summary>
    /// The first listener throws. The exception must end up in the log instead of leaving Tap or
    /// stopping the second listener.
    /// </summary>
    [Fact]
    public void AFailingListenerIsLoggedAndTheOthersStillRun()
    {
        var clicks = new List<string>();
        var canvas = MakeCanvas("c");
        var (button, _) = MakeButton("ok", canvas.Transform, Centre, ButtonSize);
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => clicks.Add("second"));
        var logged = new List<string>();
        void OnLog(LogLevel level, string message, Exception? e) { if (level == LogLevel.Exception) logged.Add(message); }
        Log.MessageLogged += OnLog;
        // Log is static and shared with other tests, so the handler and Output are put back in the
        // finally block even when the tap throws.
        var output = Log.Output;
        Log.Output = null;
        try { Tap(270, 480); }
        finally { Log.MessageLogged -= OnLog; Log.Output = output; }
        Assert.Equal(new[] { "second" }, clicks);
        Assert.Contains(logged, m => m.Contains("boom"));
    }
}
