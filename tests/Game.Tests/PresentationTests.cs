/*
 * Checks the game's visual feedback: stroke trail, knife flashes, captions, tutorial hand,
 * overlays, HUD pips, grid waves and colours, and enemy and knife looks. Many tests build a small
 * engine with ScreenRig, add one effect to it, and drive that effect by hand through its
 * ManualUpdate after each engine tick. Tests that need a whole level use GameFixture instead,
 * queue pointer events and step frames so that input travels through the real player rig. Several
 * effects must run on real time, so tests lower the static Time.TimeScale and still expect
 * unscaled durations. Static state such as the time scale, the flash list, shader globals and the
 * remembered grid colour outlives a single object, so it has to be reset around each rig.
 */
using System.Numerics;
using NeonVolley.Engine;
using Xunit;

namespace NeonVolley.Game.Tests;

/// <summary>A headless engine with a camera at the near end of an arena, for the screen effects on their own.</summary>
sealed class ScreenRig : IDisposable
{
    public const float Frame = 1f / 60f;
    public readonly EngineRuntime Runtime = new();
    public readonly Camera Camera;

    /// <summary>
    /// Static resets come first, because values such as the flash list and the last grid colour are
    /// shared by tests in one process, and several tests expect them empty. The closing tick gives
    /// the engine one completed frame before a test adds its effect.
    /// </summary>
    public ScreenRig()
    {
        StaticResets.RunAll();
        EngineSystems.AddHeadless(Runtime);
        Screen.SetSize(540, 960);
        var camObject = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        camObject.Transform.Position = new Vector3(0f, 3.4f, -6.5f);
        Camera = camObject.AddComponent<Camera>();
        Camera.FieldOfView = 60f;
        Runtime.Tick(Frame);
    }

    /// <summary>Real seconds in frames of <paramref name="frame"/>, calling <paramref name="each"/> after every tick, as a frame's update.</summary>
    public void Run(float seconds, Action? each = null, float frame = Frame)
    {
        // Rounds to whole frames, so a quotient that lands just under an integer does not lose
        // one. 0.05 s at 60 fps is 3 frames, while 0.06 s is 3.6 and becomes 4, so the time
        // simulated can differ slightly from the time asked.
        int n = (int)MathF.Round(seconds / frame);
        // The tick runs before the callback, so the effect reads the delta time of the frame just
        // advanced.
        for (int i = 0; i < n; i++) { Runtime.Tick(frame); each?.Invoke(); }
    }

    public void Dispose()
    {
        // The scale is static and would otherwise stay slowed for whatever runs after a
        // bullet-time test.
        Time.TimeScale = 1f;
        Runtime.Dispose();
    }
}

public class DrawEffectsTests
{
    /// <summary>
    /// Init must come before use: an effect that never received a camera makes no flashes, as the
    /// test with the bare object shows.
    /// </summary>
    static DrawEffects Make(ScreenRig rig)
    {
        var de = new GameObject("DrawEffects").AddComponent<DrawEffects>();
        de.Init(rig.Camera);
        return de;
    }

    [Fact]
    public void TwoStrokesDrawTwoTrailsNeverJoinedByAStreak()
    {
        using var rig = new ScreenRig();
        var de = Make(rig);
        var trail = de.Trail!;
        float x = 0.1f;
        // 18 frames move the finger from 0.1 to 0.44 of the width at a constant height, so the
        // points of this stroke share one Y.
        rig.Run(0.3f, () => { de.ManualUpdate(true, new Vector2(x, 0.9f), true); x += 0.02f; });
        Assert.True(trail.PositionCount > 5);
        float firstStrokeY = trail.GetPosition(0).Y;
        // Three frames without a finger stop the emission. The old points may still be fading,
        // which is what makes a joining streak possible when the next stroke starts elsewhere.
        rig.Run(0.05f, () => de.ManualUpdate(false, Vector2.Zero, false));
        Assert.False(trail.Emitting);

        // The first frame of the next stroke jumps there without emitting and drops the old points.
        de.ManualUpdate(true, new Vector2(0.2f, 0.3f), true);
        Assert.False(trail.Emitting);
        Assert.Equal(0, trail.PositionCount);
        // A tick with the trail already moved but not emitting must add no point. If emission were
        // switched on in the same frame as the jump, the first segment would span both strokes.
        rig.Runtime.Tick(ScreenRig.Frame);
        Assert.Equal(0, trail.PositionCount);
        x = 0.2f;
        rig.Run(0.2f, () => { de.ManualUpdate(true, new Vector2(x, 0.3f), true); x += 0.02f; });
        Assert.True(trail.Emitting);
        Assert.True(trail.PositionCount > 3);
        float secondStrokeY = trail.GetPosition(trail.PositionCount - 1).Y;
        // Guards the loop below: if both strokes lay at nearly the same height, comparing Y could
        // not tell a leftover point of the first stroke from one of the second.
        Assert.True(firstStrokeY - secondStrokeY > 0.3f, "the strokes are apart on screen");
        // A single old point or a point on the way between the strokes would differ in Y and fail
        // here.
        for (int i = 0; i < trail.PositionCount; i++)
            Assert.Equal(secondStrokeY, trail.GetPosition(i).Y, 1);
    }

    [Fact]
    public void TheFingerTrailIsAThinColouredLineThatFadesOnRealTimeOnceTheFingerLifts()
    {
        using var rig = new ScreenRig();
        var de = Make(rig);
        var trail = de.Trail!;
        Time.TimeScale = 0.1f; // bullet time: the points' own lifetime would keep the stroke for 3 s
        float x = 0.2f;
        rig.Run(0.3f, () => { de.ManualUpdate(true, new Vector2(x, 0.5f), true); x += 0.01f; });

        // Two units before the lens a width of 0.08 is 3.5 % of the view: a band across the pack. On screen it is a line.
        var ct = rig.Camera.Transform;
        // The mesh is built for a viewer at the camera, because the trail's width only means
        // something once it is turned to face that view.
        var mesh = trail.BuildMesh(EffectView.Looking(ct.Position, ct.Forward, rig.Camera.FieldOfView));
        // Height of the view at distance 2 is 2 · 2 · tan(30°) ≈ 2.31, so the limit of 0.008 of it
        // in the loop is about 0.018 units of width.
        float viewHeight = 2f * 2f * MathF.Tan(rig.Camera.FieldOfView * 0.5f * MathF.PI / 180f);
        // Vertices come in pairs, one on each side of the line, so the distance within a pair is
        // the width at that point.
        for (int i = 0; i < mesh.VertexCount; i += 2)
            Assert.True(Vector3.Distance(mesh.Vertices[i], mesh.Vertices[i + 1]) <= 0.008f * viewHeight, $"point {i / 2} is a band");
        // Glowing, but not so hot that bloom turns the violet stroke white.
        var c = trail.ColorGradient.Evaluate(0.5f);
        // The brightest channel must exceed 1 to glow, and the upper bound of 3 keeps the hue from
        // washing out.
        Assert.InRange(MathF.Max(c.R, MathF.Max(c.G, c.B)), 1f, 3f);
        Assert.True(c.B > 1.8f * c.R && c.B > 1.8f * c.G, $"{c} has lost its hue");

        Assert.Equal(1f, de.TrailAlpha);
        // Rounds to 4 frames, about 0.067 s. The fade must be under way but unfinished here, even
        // with the game at a tenth of its speed.
        rig.Run(0.06f, () => de.ManualUpdate(false, Vector2.Zero, false));
        Assert.InRange(de.TrailAlpha, 0.2f, 0.8f);
        Assert.True(trail.PositionCount > 5, "fading, not cut off");
        // Five more frames make 0.15 s since the lift. By then the points themselves are removed,
        // not just made transparent, so the next stroke cannot inherit them.
        rig.Run(0.08f, () => de.ManualUpdate(false, Vector2.Zero, false));
        Assert.Equal(0, trail.PositionCount);

        // The next stroke shows at full strength from its start.
        de.ManualUpdate(true, new Vector2(0.3f, 0.4f), true);
        Assert.Equal(1f, de.TrailAlpha);
    }

    [Theory]
    [InlineData(0f)]     // a hit stop
    [InlineData(0.15f)]  // bullet time
    [InlineData(1f)]
    public void AFlashLivesItsRealTimeWhateverTheGameSpeed(float timeScale)
    {
        using var rig = new ScreenRig();
        var de = Make(rig);
        Time.TimeScale = timeScale;
        // No update has run yet when the colour is checked below, so the flash must start at its
        // full HDR brightness.
        de.OnKnifeSpawned(new Vector3(0f, 3f, -4.5f));
        var flash = Assert.Single(DrawEffects.SpawnFlashes);
        Assert.Equal(de.spawnFlashColor * de.spawnFlashHdrMultiplier, flash.sr.Color);
        // 43 frames of 0.01 s leave the flash alive and the 3 frames further down end it, so its
        // life lies between 0.43 and 0.46 real seconds at each of the three speeds.
        rig.Run(0.43f, () => de.ManualUpdate(false, Vector2.Zero, false), 0.01f);
        Assert.Single(DrawEffects.SpawnFlashes);
        // Grown toward 1 + rate at t ≈ 0.96, and past the sustain its brightness decays.
        Assert.True(flash.go.Transform.LocalScale.X > de.spawnFlashSize * (1f + 0.9f * de.spawnFlashGrowthRate));
        // Less than a tenth of the starting brightness is left shortly before the end, so the
        // removal is not seen as a pop.
        Assert.True(flash.sr.Color.B < de.spawnFlashColor.B * de.spawnFlashHdrMultiplier * 0.1f);
        rig.Run(0.03f, () => de.ManualUpdate(false, Vector2.Zero, false), 0.01f);
        Assert.Empty(DrawEffects.SpawnFlashes);
        Assert.False(flash.go.ActiveSelf); // waits for the next placement
        // The expired flash is reused: the next placement must bring back the same GameObject,
        // reactivated, instead of creating another.
        de.OnKnifeSpawned(Vector3.Zero);
        Assert.Same(flash.go, Assert.Single(DrawEffects.SpawnFlashes).go);
        Assert.True(flash.go.ActiveSelf);
    }

    [Fact]
    public void FlashesAreOnlyMadeOnceInitialisedAndOnesDestroyedElsewhereAreDropped()
    {
        using var rig = new ScreenRig();
        var bare = new GameObject("Bare").AddComponent<DrawEffects>();
        bare.OnKnifeSpawned(Vector3.Zero);
        Assert.Empty(DrawEffects.SpawnFlashes);

        var de = Make(rig);
        de.OnKnifeSpawned(Vector3.Zero);
        // Destroys the object behind the effect's back, as unloading its scene might. The static
        // list still holds the entry until the next ManualUpdate, which must drop it without
        // touching the dead object.
        EngineObject.DestroyImmediate(DrawEffects.SpawnFlashes[0].go);
        de.ManualUpdate(false, Vector2.Zero, false);
        Assert.Empty(DrawEffects.SpawnFlashes);
    }

    [Fact]
    public void TheCaptionFadesInAndOutWithinAnEighthOfASecondOfRealTime()
    {
        using var rig = new ScreenRig();
        var de = Make(rig);
        var group = de.DrawGroup!;
        // The caption exists from Init on but is invisible, so it has to fade in from zero.
        Assert.Equal(0f, group.Alpha);
        Assert.Equal("DRAW!", de.DrawLabel!.Value);
        Time.TimeScale = 0.15f;
        // Eight frames of 0.0125 s at a rate of 8 per second give 8 · 0.1 = 0.8. Two more reach 1,
        // and ten frames without a finger bring it back to 0. Scaled by 0.15 the same run would
        // reach only 0.12.
        rig.Run(0.1f, () => de.ManualUpdate(true, new Vector2(0.5f, 0.5f), true), 0.0125f);
        Assert.Equal(0.8f, group.Alpha, 3);
        rig.Run(0.025f, () => de.ManualUpdate(true, new Vector2(0.5f, 0.5f), true), 0.0125f);
        Assert.Equal(1f, group.Alpha, 3);
        rig.Run(0.125f, () => de.ManualUpdate(false, Vector2.Zero, false), 0.0125f);
        Assert.Equal(0f, group.Alpha, 3);
    }

    [Fact]
    public void ThePromptPulsesUntilTheFirstTouchThenFadesAndIsGone()
    {
        using var rig = new ScreenRig();
        var de = Make(rig);
        var group = de.TutorialGroup!;
        // Collects the opacity of each frame, so the low and high points of the pulse can be
        // checked without knowing its phase or period.
        var seen = new List<float>();
        rig.Run(2f, () => { de.ManualUpdate(false, Vector2.Zero, false); seen.Add(group.Alpha); });
        Assert.InRange(seen.Min(), 0.2f, 0.3f);
        Assert.InRange(seen.Max(), 0.9f, 1f);

        // A touch ends the pulse and holds the prompt at full opacity; the countdown to its
        // removal waits for the release.
        rig.Run(0.5f, () => de.ManualUpdate(true, new Vector2(0.5f, 0.5f), true));
        Assert.Equal(1f, group.Alpha);
        // Fully visible until one second before its end, 3 s after the release, then linear.
        rig.Run(1.95f, () => de.ManualUpdate(false, Vector2.Zero, false));
        Assert.Equal(1f, group.Alpha, 2);
        rig.Run(0.5f, () => de.ManualUpdate(false, Vector2.Zero, false));
        Assert.Equal(0.5f, group.Alpha, 1);
        // 117, 30 and 33 frames add up to 180, the full 3 seconds after the release. The canvas
        // must then be gone, not merely transparent.
        rig.Run(0.55f, () => de.ManualUpdate(false, Vector2.Zero, false));
        Assert.True(de.TutorialShown);
        Assert.Null(de.TutorialCanvas);
    }
}

public class TutorialHandTests
{
    const float Short = 1080f; // the fixture's screen is 1080 x 1920

    /// <summary>
    /// Only queues the event; nothing reacts until the fixture is stepped.
    /// </summary>
    static void Pointer(PointerPhase phase, float x, float y) => Input.Enqueue(new PointerEvent(0, phase, new Vector2(x, y)));

    /// <summary>
    /// Presses at the left edge, then moves up until the stroke holds <paramref name="knives"/> pending knives, and
    /// releases. The knives fly wide of the runner in the middle, so no kill ends the level under the test.
    /// </summary>
    static void Stroke(GameFixture f, int knives, Action? beforeRelease = null)
    {
        var spawner = f.Level.Player!.Spawner!;
        float y = 900f;
        Pointer(PointerPhase.Down, 40f, y);
        f.Step(2);
        // Each move goes 40 pixels further up and gets its own frame, so the pending count is
        // current before the next is sent. The cap of 60 moves ends the loop when no knives
        // appear, and the assertion after it then reports the shortfall.
        for (int i = 0; i < 60 && spawner.PendingCount < knives; i++)
        {
            y += 40f;
            Pointer(PointerPhase.Move, 40f, y);
            f.Step();
        }
        Assert.Equal(knives, spawner.PendingCount);
        // Runs with the finger still down, which lets a caller tell what the placement itself
        // caused from what the release caused.
        beforeRelease?.Invoke();
        Pointer(PointerPhase.Up, 40f, y);
        // The release reaches the rig only at a physics step, so a few frames are needed before
        // its effects can be checked.
        f.Step(3);
    }

    [Fact]
    public void TheFirstLevelsHandGoesAtTheFifthKnifeOfAStrokeAndNeverReturns()
    {
        using var f = new GameFixture(level: 0);
        f.Step();
        var hand = f.Level.tutorial!;
        Assert.NotNull(hand);
        var image = hand.targetRectTransform!;
        var start = Vector2.Zero;
        f.Run(0.4f);
        Assert.NotEqual(start, image.AnchoredPosition);
        // The hand sweeps sideways only: after 0.4 s its X has moved and its Y has not.
        Assert.Equal(0f, image.AnchoredPosition.Y);

        // Four knives is one short of the goal, so the hand stays and nothing is stored.
        Stroke(f, 4);
        Assert.False(hand.IsDone());
        Assert.True(hand.GameObject.ActiveSelf);
        Assert.Equal(0, Prefs.GetInt("TutorialLevel1Done"));

        // Leaves time for the knife budget to recharge before the next stroke.
        f.Run(1.5f);
        // The fifth knife completes the hand at the moment it is placed, before the finger lifts.
        // The count is per stroke: the four knives before did not carry over, or the hand would
        // have finished sooner.
        Stroke(f, 5, () => Assert.True(hand.IsDone()));
        Assert.False(hand.GameObject.ActiveSelf);
        Assert.Equal(start, image.AnchoredPosition);
        Assert.Equal(1, Prefs.GetInt("TutorialLevel1Done"));

        // The restart builds the level anew but keeps the stored preference, and that alone must
        // make the new hand start out done and hidden.
        f.Restart(level: 0);
        f.Step();
        var again = f.Level.tutorial!;
        Assert.True(again.IsDone());
        Assert.False(again.GameObject.ActiveSelf);
    }

    [Fact]
    public void OnlyTheFirstLevelCarriesAHand()
    {
        using var f = new GameFixture(level: 1);
        f.Step();
        Assert.Null(f.Level.tutorial);
        Assert.Null(f.Level.GetComponentInChildren<TutorialHandUI>(includeInactive: true));
    }

    [Fact]
    public void WithoutAPictureTheHandStillCompletes()
    {
        // Level 1 has no hand of its own, so only the one built here can write the preference.
        using var f = new GameFixture(level: 1);
        f.Step();
        var ui = new GameObject("Hand").AddComponent<TutorialHandUI>();
        ui.ManualStart();
        // The second argument is the number of knives in the current stroke: 4 leaves the hand
        // running, 5 completes it, with no image assigned to move.
        ui.ManualUpdate(0.1f, 4);
        Assert.False(ui.IsDone());
        ui.ManualUpdate(0.1f, 5);
        Assert.True(ui.IsDone());
        Assert.Equal(1, Prefs.GetInt(ui.prefsKey));
    }
}

public class ScreenOverlayTests
{
    [Fact]
    public void TheVignettePictureIsAtLeastSixteenPixelsAndEqualRadiiDoNotDivideByZero()
    {
        // A request for 8 pixels is raised to 16 on both sides.
        var small = VignetteOverlay.BuildSprite(8, 0.3f, 1f).Texture;
        Assert.Equal(16, small.Width);
        Assert.Equal(16, small.Height);

        // With equal radii the ramp between them has zero width, so a plain division by their
        // difference would give NaN or infinity. The result must be a hard edge: 0 inside and 1
        // outside.
        var sharp = VignetteOverlay.BuildSprite(64, 0.3f, 0.3f).Texture;
        Assert.Equal(0, sharp.GetPixel(32, 32).A);        // the clear centre
        Assert.Equal(1f, sharp.GetPixel(0, 0).A);         // beyond the inner radius: full at once
        Assert.Equal(1f, sharp.GetPixel(32, 2).A);

        // The defaults: corners at about 51 of 255.
        var soft = VignetteOverlay.BuildSprite(256, 0.3f, 1f).Texture;
        // Index 3 is the alpha of the first pixel, which lies in a corner.
        Assert.InRange(soft.Pixels[3], 49, 52);
    }

    [Fact]
    public void TheTintSwitchesAtOnceAndTheOpacityEasesOnRealTime()
    {
        using var rig = new ScreenRig();
        var v = new GameObject("Vignette").AddComponent<VignetteOverlay>();
        v.Init(rig.Camera);
        Assert.Equal(VignetteOverlay.SortingOrder, v.Canvas!.SortingOrder);
        Assert.Equal(0f, v.CurrentAlpha);
        Time.TimeScale = 0.15f;
        // Six frames of 0.005 s raise the opacity by 0.1, so it moves at 1 per 0.3 real seconds.
        // The second argument is the share of the budget left, and it sets the target: 0.2 when
        // full, 0.5 when spent.
        rig.Run(0.03f, () => v.ManualUpdate(BulletTimeManager.State.Active, 1f), 0.005f);
        Assert.Equal(v.slowColor.WithAlpha(0.1f).R, v.CachedColor.R);
        Assert.Equal(0.1f, v.CurrentAlpha, 3);
        rig.Run(0.03f, () => v.ManualUpdate(BulletTimeManager.State.Active, 1f), 0.005f);
        Assert.Equal(0.2f, v.CurrentAlpha, 3);
        rig.Run(0.2f, () => v.ManualUpdate(BulletTimeManager.State.Active, 1f), 0.005f);
        Assert.Equal(0.2f, v.CurrentAlpha, 3);   // held at a full budget
        rig.Run(0.2f, () => v.ManualUpdate(BulletTimeManager.State.Active, 0f), 0.005f);
        Assert.Equal(0.5f, v.CurrentAlpha, 3);   // deepest with the budget spent

        // The release: down at the same rate, keeping its colour.
        rig.Run(0.06f, () => v.ManualUpdate(BulletTimeManager.State.Recharging, 0f), 0.005f);
        Assert.Equal(0.3f, v.CurrentAlpha, 3);
        Assert.Equal(v.slowColor.B, v.OverlayImage!.Color.B);
        Assert.Equal(0.3f, v.OverlayImage.Color.A, 3);
        rig.Run(0.1f, () => v.ManualUpdate(BulletTimeManager.State.Ready, 1f), 0.005f);
        Assert.Equal(0f, v.CurrentAlpha, 3);
    }

    [Fact]
    public void TheDefeatOverrideHoldsItsTimeAndAShorterRequestDoesNotCutIt()
    {
        using var rig = new ScreenRig();
        var v = new GameObject("Vignette").AddComponent<VignetteOverlay>();
        v.Init(rig.Camera);
        v.BeginDeathOverride(0.5f);
        // The shorter request must leave the remaining time at 0.5 rather than replace it or add
        // to it.
        v.BeginDeathOverride(0.1f);
        Assert.Equal(0.5f, v.DeathOverrideRemaining);
        // Bullet time is active throughout, so the defeat colour has to win over the slow-motion
        // tint. 0.45 s is still inside the hold; the 0.1 s after it passes the end by 0.05 s, when
        // the tint is back and the opacity is easing down.
        rig.Run(0.45f, () => v.ManualUpdate(BulletTimeManager.State.Active, 1f), 0.01f);
        Assert.Equal(v.deathOverrideColor.WithAlpha(v.deathOverrideAlpha), v.OverlayImage!.Color);
        rig.Run(0.1f, () => v.ManualUpdate(BulletTimeManager.State.Active, 1f), 0.01f);
        Assert.True(v.CurrentAlpha < v.deathOverrideAlpha);
        Assert.Equal(v.slowColor.R, v.CurrentTint.R);
    }

    [Theory]
    [InlineData(0f, 0.01f)]
    [InlineData(0.3f, 0.3f)]
    public void TheIntroFadeRunsOnRealTime(float asked, float expected)
    {
        using var rig = new ScreenRig();
        var fader = new GameObject("Fader").AddComponent<LevelIntroFader>();
        Time.TimeScale = 0.15f;
        fader.BeginIntroFade(asked);
        // A request of 0 is raised to 0.01 s, which keeps the fade from dividing by a zero
        // duration.
        Assert.Equal(expected, fader.Duration);
        Assert.Equal(1f, fader.Image!.Color.A);
        Assert.True(fader.Image.Enabled);
        rig.Run(expected / 2f, () => fader.ManualUpdate(), expected / 10f);
        Assert.Equal(0.5f, fader.Image.Color.A, 2);
        // The extra 0.001 s matters to the short case: 0.006 / 0.001 gives 6 frames, one past the
        // end, while 0.151 / 0.03 still rounds to 5 and ends on the tenth frame.
        rig.Run(expected / 2f + 0.001f, () => fader.ManualUpdate(), expected / 10f);
        Assert.False(fader.Image.Enabled);
    }

    [Fact]
    public void TheLevelStacksItsCanvasesBelowTheDefeatPictureAndShowsTheRedOverride()
    {
        using var f = new GameFixture(level: 0);
        f.Step();
        var level = f.Level;
        var vignette = Assert.IsType<VignetteOverlay>(level.Vignette);
        int fade = level.IntroFader!.GetComponentInChildren<Canvas>()!.SortingOrder;
        // A higher sorting order draws on top, so the red tint covers the intro fade and the
        // defeat picture covers both.
        Assert.True(fade < vignette.Canvas!.SortingOrder);
        Assert.True(vignette.Canvas.SortingOrder < Level.FailedCanvasSortingOrder);
        // The label counts from 1 while the level index counts from 0.
        Assert.Equal("LEVEL 1", level.Hud!.LevelLabel!.Value);

        level.BeginDeath();
        f.Step(3);
        Assert.Equal(vignette.deathOverrideColor.WithAlpha(vignette.deathOverrideAlpha), vignette.OverlayImage!.Color);
        f.Run(1f);
        Assert.True(vignette.CurrentAlpha < vignette.deathOverrideAlpha);
    }

    [Fact]
    public void TheKnifePipsEmptyWhileDrawingAndRefillDuringTheRecharge()
    {
        using var f = new GameFixture(level: 0);
        f.Step();
        var hud = f.Level.Hud!;
        Assert.Equal(30, hud.Pips.Count);
        Assert.Equal(30, hud.FilledPips);
        Input.Enqueue(new PointerEvent(0, PointerPhase.Down, new Vector2(200f, 1100f)));
        f.Step(2);
        // Each move gets its own frame, so placements are counted as they happen. The number
        // placed is read back from the spawner instead of assumed.
        for (int i = 1; i <= 6; i++) { Input.Enqueue(new PointerEvent(0, PointerPhase.Move, new Vector2(200f + 200f * i, 1100f))); f.Step(); }
        int placed = f.Level.Player!.Spawner!.PendingCount;
        Assert.Equal(30 - placed, hud.FilledPips);
        Input.Enqueue(new PointerEvent(0, PointerPhase.Up, new Vector2(1400f, 1100f)));
        f.Step(3);
        // The refill starts near empty after the release. Half a second later about half of the 30
        // pips are lit, and after more than a second all are, in step with the one-second
        // recharge.
        Assert.InRange(hud.FilledPips, 0, 3);
        f.Run(0.5f);
        Assert.InRange(hud.FilledPips, 12, 18);
        f.Run(0.6f);
        Assert.Equal(30, hud.FilledPips);
    }
}

public class GridEffectTests
{
    static float Global(string name) => Shader.GetGlobalFloat(name);

    /// <summary>The player rig without level, camera or spawner (the test spends the budget): its bullet time drives the waves.</summary>
    static (Player Player, GridWaveController Waves) Rig()
    {
        // The template has to be registered before it can be instantiated by its path.
        PlayerRig.EnsureRegistered();
        var player = Templates.Instantiate<Player>(PlayerRig.TemplatePath, null)!;
        // Without a spawner nothing places knives, so a stroke counts as having placed some only
        // when the test calls ConsumeStep.
        player.spawner = null;
        player.ManualStart(null, null, null);
        var waves = new GameObject("Waves").AddComponent<GridWaveController>();
        waves.Init(player);
        return (player, waves);
    }

    [Theory]
    [InlineData(0f, 0.15f, 6f)]   // real time, whatever the game speed
    [InlineData(1f, 0.15f, 0.9f)] // game time
    [InlineData(1f, 0f, 0f)]      // game time halts in a hit stop
    [InlineData(0.5f, 0.15f, 3.45f)]
    public void TheOutwardWaveClockFollowsTheGameBySlowSyncRatio(float ratio, float scale, float expectedRadius)
    {
        using var rig = new ScreenRig();
        var (player, waves) = Rig();
        waves.slowSyncRatio = ratio;
        waves.HandleBulletTimeStarted();
        // Only the delta passed in is scaled; the engine's real clock runs at full speed. The wave
        // clock blends both by the ratio, at 60 units per second: ratio 0.5 and scale 0.15 give
        // 0.1 · (0.5 + 0.5 · 0.15) · 60 = 3.45.
        rig.Run(0.1f, () => waves.ManualUpdate(0.01f * scale), 0.01f);
        Assert.Equal(expectedRadius, Global(BuiltinShaders.GridGlobals.WaveRadius), 3);
        // When the expected radius is 0 both sides become 1, so the strength is compared only for
        // a wave that has moved.
        Assert.Equal(expectedRadius > 0f ? waves.outwardStrength : 1f, expectedRadius > 0f ? Global(BuiltinShaders.GridGlobals.WaveStrength) : 1f);
        Assert.Equal(player.Transform.Position.X, Shader.GetGlobalVector(BuiltinShaders.GridGlobals.WaveCenter).X);

        // Two seconds at full speed carry the wave past its end, which must also clear the shader
        // global so that nothing stays drawn.
        rig.Run(2f, () => waves.ManualUpdate(0.01f), 0.01f);
        Assert.False(waves.OutActive);
        Assert.Equal(0f, Global(BuiltinShaders.GridGlobals.WaveRadius));
    }

    [Fact]
    public void OnlyAStrokeThatPlacedKnivesEndsInTheReturningWaveAndTheFlash()
    {
        using var rig = new ScreenRig();
        var (player, waves) = Rig();
        var bt = player.BulletTime!;
        // The player goes first, so the waves see the bullet-time state of the same frame. In the
        // other order each transition would reach them a frame late.
        void Frame(bool down) { player.ManualUpdate(ScreenRig.Frame, down, new Vector2(0.5f, 0.5f)); waves.ManualUpdate(ScreenRig.Frame); }

        // A press and release that placed nothing: no cooldown, no returning wave.
        rig.Run(0.1f, () => Frame(true));
        rig.Run(0.1f, () => Frame(false));
        Assert.False(waves.InCooldown);
        Assert.False(waves.BackActive);

        rig.Run(0.1f, () => Frame(true));
        // Spending one step is what turns this stroke into one with a knife. The press and release
        // before it, identical but for this, started no cooldown.
        bt.ConsumeStep();
        Frame(false);
        Assert.True(waves.InCooldown);
        Assert.True(waves.BackActive);
        rig.Run(0.5f, () => Frame(false));
        // Half way through the one-second recharge, half way in.
        Assert.InRange(Global(BuiltinShaders.GridGlobals.WaveRadius2), 14f, 15.01f);
        // 30 and 33 frames make 1.05 s, just past the recharge. The returning wave must end as the
        // budget is ready again, and the flash takes over from there.
        rig.Run(0.55f, () => Frame(false));
        Assert.Equal(BulletTimeManager.State.Ready, bt.CurrentState);
        Assert.False(waves.BackActive);
        Assert.Equal(0f, Global(BuiltinShaders.GridGlobals.WaveStrength2));
        Assert.True(waves.GridFlashActive);
        Assert.True(Global(BuiltinShaders.GridGlobals.FlashIntensity) > 0f);
        rig.Run(0.6f, () => Frame(false));
        Assert.False(waves.GridFlashActive);
        Assert.Equal(0f, Global(BuiltinShaders.GridGlobals.FlashIntensity));
    }

    [Fact]
    public void WithoutARechargeTimeTheReturningWaveTakesItsOwnDuration()
    {
        using var rig = new ScreenRig();
        var (player, waves) = Rig();
        Assert.Equal(player.BulletTime!.RechargeDuration, waves.EffectiveReturningDuration);
        // With a recharge time set, the wave lasts exactly as long as the recharge. Zero offers no
        // length to match, so the wave's own duration applies, read at once without another Init.
        player.BulletTime.rechargeDuration = 0f;
        waves.returningDuration = 0.7f;
        Assert.Equal(0.7f, waves.EffectiveReturningDuration);
    }

    static GameObject Arena(int worldId, Color color, bool withMeta = true)
    {
        var root = NeonArena.Build(null);
        if (withMeta)
        {
            var meta = root.AddComponent<LevelMeta>();
            meta.worldId = worldId;
            meta.gridColor = color;
        }
        return root;
    }

    /// <summary>
    /// Reads the renderer's own property block, where the grid colour is set, and not the shared
    /// material.
    /// </summary>
    static Color LineColor(Renderer r)
    {
        var block = new MaterialPropertyBlock();
        r.GetPropertyBlock(block);
        return block.GetColor("_LineColor");
    }

    [Fact]
    public void TheGridCrossFadesOnlyWhenTheWorldChanges()
    {
        using var rig = new ScreenRig();
        var red = new Color(1f, 0f, 0f, 1f);
        var green = new Color(0f, 1f, 0f, 1f);
        var first = Arena(2, red);
        var c1 = first.AddComponent<GridWorldColor>();
        c1.Init(first.GetComponent<LevelMeta>());
        Assert.Equal(3, c1.GridRenderers.Count);
        // No colour is remembered yet, so there is nothing to fade from and the first grid takes
        // its colour at once.
        Assert.False(c1.Fading);
        Assert.Equal(red, LineColor(c1.GridRenderers[0]));
        // The arena goes, but the last world and colour live in static fields, which is how the
        // next level knows what to fade from.
        EngineObject.DestroyImmediate(first);

        // Same world: the colour at once.
        var second = Arena(2, red);
        var c2 = second.AddComponent<GridWorldColor>();
        c2.Init(second.GetComponent<LevelMeta>());
        Assert.False(c2.Fading);
        Assert.Equal(red, LineColor(c2.GridRenderers[0]));
        EngineObject.DestroyImmediate(second);

        // A new world: from the last colour, eased out over 1.5 real seconds.
        var third = Arena(3, green);
        var c3 = third.AddComponent<GridWorldColor>();
        Time.TimeScale = 0.15f;
        c3.Init(third.GetComponent<LevelMeta>());
        Assert.True(c3.Fading);
        Assert.Equal(red, LineColor(c3.GridRenderers[0]));
        // The update is given a delta of 0 and the game is slowed, so only real time can advance
        // the fade. 75 frames of 0.01 s reach the middle of the 1.5 s.
        rig.Run(0.75f, () => c3.ManualUpdate(0f), 0.01f);
        var mid = LineColor(c3.GridRenderers[1]);
        Assert.Equal(0.75f, mid.G, 2);   // 1 − (1 − 0.5)²
        Assert.Equal(0.25f, mid.R, 2);
        rig.Run(0.76f, () => c3.ManualUpdate(0f), 0.01f);
        Assert.False(c3.Fading);
        Assert.Equal(green, LineColor(c3.GridRenderers[2]));
        Assert.Equal(3, GridWorldColor.PrevWorldId);
    }

    [Fact]
    public void ALevelWithoutMetaLeavesTheGridAndTheRememberedColourAlone()
    {
        using var rig = new ScreenRig();
        var arena = Arena(0, Color.White, withMeta: false);
        var c = arena.AddComponent<GridWorldColor>();
        c.Init(null);
        Assert.Equal(3, c.GridRenderers.Count);
        Assert.False(c.Fading);
        var block = new MaterialPropertyBlock();
        // An empty block proves that nothing was written, which comparing against a colour could
        // not do.
        c.GridRenderers[0].GetPropertyBlock(block);
        Assert.False(block.TryGetColor("_LineColor", out _));
        Assert.False(GridWorldColor.HasPrevColor);
        Assert.Equal(-1, GridWorldColor.PrevWorldId);
        Assert.Equal(GridWorldColor.DefaultPrevColor, GridWorldColor.PrevColor);
    }
}

public class LookTests
{
    [Theory]
    [InlineData(0f, 0.5f, 1f, 0)]      // azure grid: the hot pink stays
    [InlineData(1f, 0f, 1f, 3)]        // magenta grid: lime
    [InlineData(1f, 1f, 0f, 0)]        // yellow grid: pink stands out in hue and lightness, it stays
    [InlineData(1f, 0f, 0f, 3)]        // red grid: lime
    [InlineData(0.6f, 0.27f, 0.8f, 3)] // purple grid: lime (orange is too close in lightness)
    public void EnemiesTakeARimThatStandsOutFromTheirWorld(float r, float g, float b, int expected)
    {
        var rim = EnemyMaterials.ReadableAgainst(new Color(r, g, b), SimpleEnemyTemplate.DefaultRim);
        // The expected value is an index into the rim choices: 0 keeps the default pink, 3 swaps
        // to lime.
        Assert.Equal(EnemyMaterials.RimChoices[expected], rim);
    }

    [Fact]
    public void ContrastWeighsLightnessAsWellAsHue()
    {
        var yellow = new Color(1f, 1f, 0f);
        // The jumper's old amber glow is 37 degrees of hue from yellow, but nearly as light: it does not read.
        Assert.True(EnemyMaterials.Contrast(new Color(0.5f, 0.4f, 0.05f), yellow) < EnemyMaterials.MinContrast);
        // Brightness alone changes nothing: a hot rim and its dim glow are the same tint.
        Assert.Equal(EnemyMaterials.Contrast(new Color(2.4f, 0.25f, 1.2f), yellow), EnemyMaterials.Contrast(new Color(0.24f, 0.025f, 0.12f), yellow), 4);
        // A swap keeps the brightness of what it replaces.
        var glow = EnemyMaterials.ReadableGlow(yellow, new Color(0.5f, 0.4f, 0.05f));
        // Brightness is measured by the largest channel, 0.5 in the amber glow. The replacement is
        // scaled to the same peak, so only its tint changes.
        Assert.Equal(0.5f, MathF.Max(glow.R, MathF.Max(glow.G, glow.B)), 4);
        Assert.True(EnemyMaterials.Contrast(glow, yellow) >= EnemyMaterials.MinContrast);
    }

    [Fact]
    public void AMagentaLevelRecoloursItsPinkRunnersAndKeepsTheirSharedMaterialsIntact()
    {
        using var rig = new ScreenRig();
        SimpleEnemyTemplate.EnsureRegistered();
        var root = new GameObject("Level");
        var enemy = Templates.Instantiate<Enemy>(SimpleEnemyTemplate.TemplatePath, root.Transform)!;
        var pink = EnemyMaterials.Body(SimpleEnemyTemplate.DefaultRim);
        // Returns the number of changes made, so 0 means that the colours already stood out.
        Assert.True(EnemyMaterials.MakeReadable(root.Transform, new Color(1f, 0f, 1f)) > 0);
        // Body hands out one shared material per rim colour. A recoloured enemy must point to that
        // lime instance; editing the pink one instead would recolour enemies elsewhere that use
        // it.
        var lime = EnemyMaterials.Body(EnemyMaterials.RimChoices[3]);
        foreach (var mr in enemy.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            Assert.NotSame(pink, mr.SharedMaterial);
        Assert.Contains(enemy.GetComponentsInChildren<MeshRenderer>(includeInactive: true), mr => ReferenceEquals(mr.SharedMaterial, lime));
        Assert.Equal(SimpleEnemyTemplate.DefaultRim, pink.GetColor("_RimColor"));
        // Lime already stands out from an azure grid: nothing changes.
        Assert.Equal(0, EnemyMaterials.MakeReadable(root.Transform, new Color(0f, 0.5f, 1f)));
    }

    [Fact]
    public void AHangingKnifeShowsItsBladeAndLevelsOutWhenThrown()
    {
        using var rig = new KnifeRig();
        rig.Step(true, new Vector2(270f, 480f));
        var knife = Assert.Single(rig.Spawner.Pending);
        rig.Step(false, new Vector2(270f, 480f));
        var pose = knife.GetComponent<KnifeHangPose>()!;
        Assert.Equal(pose.hangPitchDegrees, pose.Pitch, 3);
        // Rotates the tip's position on the blade by the visual's local rotation, so its Y tells
        // how far the hanging pitch lifts it.
        var tip = Vector3.Transform(new Vector3(0f, 0f, knife.visualTipZ), knife.Visual!.LocalRotation);
        Assert.True(tip.Y > 0.15f, "the tip is raised");
        knife.Launch(10f);
        // Two steps after the launch the pitch must lie strictly between hanging and level, so the
        // knife turns instead of snapping. After four more it is exactly zero, leaving no residual
        // tilt in flight.
        rig.Fly(2);
        Assert.InRange(pose.Pitch, 0.1f, pose.hangPitchDegrees - 0.1f);
        rig.Fly(4);
        Assert.Equal(0f, pose.Pitch);
        Assert.Equal(Quaternion.Identity, knife.Visual.LocalRotation);
    }

    [Fact]
    public void BloodIsDarkRedAndTheDefeatBurstIsSmallDrops()
    {
        var c = EnemyMaterials.Blood.GetColor("_BaseColor");
        var e = EnemyMaterials.Blood.GetColor("_EmissionColor");
        // The red must be over ten times the green and the blue, and still under 0.5, so it reads
        // as neither pink nor bright.
        Assert.True(c.R > 10f * c.G && c.R > 10f * c.B && c.R < 0.5f, "dark, unmixed red");
        Assert.True(e.R < 0.5f, "a faint glow, not light");
        using var f = new GameFixture(level: 0);
        f.Step();
        Assert.InRange(f.Level.deathParticleSize, 0.03f, 0.1f);
    }
}

public class RigEffectsTests
{
    [Fact]
    public void WithInputOffTheFlashesOfTheLastStrokeStillFadeAndTheCaptionGoes()
    {
        using var f = new GameFixture(level: 0);
        f.Step();
        var player = f.Level.Player!;
        Input.Enqueue(new PointerEvent(0, PointerPhase.Down, new Vector2(300f, 1100f)));
        f.Step(2);
        for (int i = 1; i <= 4; i++) { Input.Enqueue(new PointerEvent(0, PointerPhase.Move, new Vector2(300f + 200f * i, 1100f))); f.Step(); }
        Assert.NotEmpty(DrawEffects.SpawnFlashes);
        // Longer than the caption's 0.125 s fade-in, so it is fully shown before input is cut.
        f.Run(0.2f);
        Assert.Equal(1f, player.DrawEffects!.DrawGroup!.Alpha);
        // The finger is never lifted, so the caption can only go because disabled input counts as
        // not drawing. The effects must keep updating meanwhile, or the flashes would hang in the
        // air.
        player.InputEnabled = false;
        f.Run(0.5f);
        Assert.Empty(DrawEffects.SpawnFlashes);
        Assert.Equal(0f, player.DrawEffects.DrawGroup.Alpha);
    }
}
