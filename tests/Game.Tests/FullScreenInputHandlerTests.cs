/*
 * Exercises the full-screen input handler through a real event system instead of calling it alone.
 * The constructor builds an engine runtime, a camera and a handler whose parent object forwards
 * presses to it. Tests queue pointer events with Send, let Frame deliver them, and then read the
 * handler's per-id records and its combined main pointer. Pruning old records is a separate step:
 * the tests call ManualLateUpdate themselves, after the frame it should judge.
 */
using System.Numerics;
using NeonVolley.Engine;
using Xunit;

namespace NeonVolley.Game.Tests;

public class FullScreenInputHandlerTests : IDisposable
{
    /// <summary>Answers the pointer roles and forwards them, as the game's driver does.</summary>
    sealed class Forwarder : Behaviour, IPointerDownHandler, IPointerUpHandler
    {
        /// <summary>
        /// Assigned last in the constructor; a press delivered before that would throw, because
        /// both forwards dereference it unchecked.
        /// </summary>
        public FullScreenInputHandler? target;
        public void OnPointerDown(PointerEventData e) => target!.OnPointerDown(e);
        public void OnPointerUp(PointerEventData e) => target!.OnPointerUp(e);
    }

    readonly EngineRuntime runtime;
    readonly EventSystem events;
    readonly FullScreenInputHandler handler;
    readonly Camera camera;

    public FullScreenInputHandlerTests()
    {
        // With 1080 as the shorter side, pixel (540, 960) normalises to 0.5 and 960 / 1080 =
        // 0.888889, the pair expected throughout.
        Screen.SetSize(1080, 1920);
        runtime = new EngineRuntime();
        events = runtime.AddSystem(new EventSystem());
        camera = new GameObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 1f, -10f);
        var main = new GameObject("Main");
        var forwarder = main.AddComponent<Forwarder>();
        // A child of the forwarder's object: raycasts report the handler's own object, while the
        // component that passes presses on sits on its parent.
        handler = new GameObject("InputHandler", main.Transform).AddComponent<FullScreenInputHandler>();
        handler.attachedCamera = camera;
        handler.distanceFromCamera = 5f;
        forwarder.target = handler;
    }

    public void Dispose()
    {
        runtime.Dispose();
        // The screen size is static and outlives the runtime, so it is set again for whichever
        // test runs next.
        Screen.SetSize(540, 960);
    }

    /// <summary>
    /// One tick delivers everything queued since the last one, so two Sends before a Frame land in
    /// the same frame.
    /// </summary>
    void Frame() => runtime.Tick(1f / 60f);
    static void Send(PointerPhase phase, float x, float y, int id) => Input.Enqueue(new PointerEvent(id, phase, new Vector2(x, y)));

    static void Near(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
    }

    /// <summary>
    /// Both axes are divided by the same number, so the longer one runs past 1: the top right
    /// corner of a 1080 by 1920 screen gives y = 1920 / 1080 = 1.777778.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 540f, 960f, 0.5f, 0.888889f)]
    [InlineData(1920, 1080, 960f, 540f, 0.888889f, 0.5f)]
    [InlineData(1080, 1920, 1080f, 1920f, 1f, 1.777778f)]
    public void PositionsAreDividedByTheShorterSideFromTheBottomLeft(int w, int h, float x, float y, float nx, float ny)
    {
        Screen.SetSize(w, h);
        Near(new Vector2(nx, ny), FullScreenInputHandler.NormalizePointer(new Vector2(x, y)));
    }

    [Fact]
    public void APressAnywhereDrivesTheMainPointerAndAHeldFingerKeepsItsPositionFresh()
    {
        var before = DateTime.Now;
        Send(PointerPhase.Down, 540, 960, 1); Frame();
        // Held across the later frames on purpose: the handler updates this record in place, so
        // the asserts below see each change without fetching it again.
        var main = handler.MainPointer;
        Assert.Equal(FullScreenInputHandler.MainPointerId, main.Id);
        Assert.True(main.Down);
        Near(new Vector2(0.5f, 0.888889f), main.NormalizedScreenPosition);
        Near(new Vector2(0.5f, 0.888889f), main.DownNormalizedScreenPosition);
        Assert.InRange(main.DownTime, before, DateTime.Now);
        Assert.Equal(new Vector2(540, 960), handler.GetPointer(1)!.ScreenPosition);

        Send(PointerPhase.Move, 648, 1068, 1); Frame();
        // The finger went from (540, 960) to (648, 1068), 108 pixels on each axis, and 108 / 1080
        // = 0.1 normalised.
        Assert.Equal(new Vector2(108, 108), main.DownScreenPositionDelta);
        Near(new Vector2(0.1f, 0.1f), main.DownNormalizedScreenPositionDelta);
        Assert.Equal(new Vector2(540, 960), main.DownScreenPosition);

        // Brings both deltas to zero while the finger is still down and away from where it was
        // pressed.
        main.ResetDownPointer();
        Assert.Equal(Vector2.Zero, main.DownScreenPositionDelta);
        Assert.Equal(Vector2.Zero, main.DownNormalizedScreenPositionDelta);

        Send(PointerPhase.Up, 648, 1068, 1); Frame();
        Assert.False(main.Down);
        Assert.False(handler.AnyDown());
    }

    [Fact]
    public void LiftingEitherOfTwoFingersReleasesTheMainPointer()
    {
        Send(PointerPhase.Down, 100, 200, 1);
        Send(PointerPhase.Down, 800, 900, 2);
        Frame();
        Assert.True(handler.MainPointer.Down);
        Assert.Equal(new Vector2(800, 900), handler.MainPointer.ScreenPosition); // the last one queried

        // The main pointer goes up with the first finger lifted, yet AnyDown stays true, since
        // finger 2's own record is still down.
        Send(PointerPhase.Up, 100, 200, 1); Frame();
        Assert.False(handler.MainPointer.Down);
        Assert.False(handler.GetPointer(1)!.Down);
        Assert.True(handler.GetPointer(2)!.Down);
        Assert.True(handler.AnyDown());
        Assert.Equal(new[] { 1, 2 }, handler.GetPointers().Select(p => p.Id));

        // The debug menu's view: the per-id records in order, normalised.
        Assert.Equal(2, handler.PointerCount);
        // The first argument is a position in the list, not a pointer id: index 1 yields the
        // record with id 2, and index 2 equals the count and fails.
        Assert.True(handler.TryGetPointer(1, out int id, out bool down, out var n));
        Assert.Equal((2, true), (id, down));
        Near(new Vector2(800f / 1080f, 900f / 1080f), n);
        Assert.False(handler.TryGetPointer(2, out _, out _, out _));
    }

    /// <summary>
    /// The width and height themselves are already outside: 1079 is the last column that counts on
    /// a 1080 wide screen, and anything below zero is out too.
    /// </summary>
    [Theory]
    [InlineData(1080f, 500f)]
    [InlineData(500f, 1920f)]
    [InlineData(-0.5f, 500f)]
    [InlineData(500f, -0.5f)]
    public void AQueryOffTheScreenReportsNothingAndRefreshesNothing(float x, float y)
    {
        var hits = new List<RaycastResult>();
        Assert.Null(handler.GetPointer(7));
        events.RaycastAll(new Vector2(x, y), hits, pointerId: 7);
        Assert.Empty(hits);
        Assert.Null(handler.GetPointer(7));
        Assert.Equal(Vector2.Zero, handler.MainPointer.ScreenPosition);
    }

    [Fact]
    public void AQueryOnTheScreenHitsTheHandlerInFrontOfItsCameraAndCreatesAnUnpressedRecord()
    {
        // Two ticks bring the frame counter to 2, the number LastRaycastFrame has to show below.
        Frame(); Frame();
        var hits = new List<RaycastResult>();
        events.RaycastAll(new Vector2(1079, 0), hits, pointerId: 7);
        var hit = Assert.Single(hits);
        Assert.Same(handler.GameObject, hit.GameObject);
        Assert.Same(handler, hit.Module);
        Assert.Equal(5f, hit.Distance);
        // Camera z of -10 plus the distance of 5 gives -5. The point lies straight ahead of the
        // camera even though the query was made at a bottom corner.
        Assert.Equal(new Vector3(0f, 1f, -5f), hit.WorldPosition);
        Assert.Equal(new Vector3(0f, 0f, -1f), hit.WorldNormal);
        Assert.Equal(new Vector2(1079, 0), hit.ScreenPosition);
        Assert.Same(camera, handler.EventCamera);
        Assert.Equal(2, handler.LastRaycastFrame);

        var record = handler.GetPointer(7);
        Assert.NotNull(record);
        Assert.False(record!.Down);
        Assert.Equal(new Vector2(1079, 0), record.ScreenPosition);
        Assert.Equal(new Vector2(1079, 0), handler.MainPointer.ScreenPosition);
        Assert.False(handler.MainPointer.Down);
    }

    [Fact]
    public void LateUpdatePrunesRecordsNotRefreshedThisFrameAndReleasesTheMainPointer()
    {
        Send(PointerPhase.Down, 300, 300, 4); Frame();
        handler.ManualLateUpdate(); // refreshed this frame: kept
        Assert.NotNull(handler.GetPointer(4));
        Assert.True(handler.MainPointer.Down);

        Frame(); // a held finger is queried every frame
        handler.ManualLateUpdate();
        Assert.NotNull(handler.GetPointer(4));

        // A record that no query follows goes stale after a frame; dropping it releases the main pointer even
        // though finger 4 is still held.
        handler.OnPointerDown(new PointerEventData(9) { Position = new Vector2(50, 60) });
        Frame();
        // Growing stale changes nothing by itself; the main pointer is released only when the next
        // call drops record 9.
        Assert.True(handler.MainPointer.Down);
        handler.ManualLateUpdate();
        Assert.Null(handler.GetPointer(9));
        Assert.False(handler.MainPointer.Down);
        Assert.True(handler.GetPointer(4)!.Down);

        // A lifted finger is no longer queried, so its record goes a frame later.
        Send(PointerPhase.Up, 300, 300, 4); Frame();
        // The record was still refreshed in the frame that delivered the lift, so this pass keeps
        // it.
        handler.ManualLateUpdate();
        Assert.NotNull(handler.GetPointer(4));
        Frame();
        handler.ManualLateUpdate();
        Assert.Empty(handler.GetPointers());
    }
}
