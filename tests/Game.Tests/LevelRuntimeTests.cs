/*
 * Drives a bare Level through its defeat, forced clear and idle states without the game scene, and
 * checks enemy approach speed and the level-complete panel. LevelRig sets up a headless runtime,
 * starts one level and then moves both on by fixed frames, so a frame count stands for an exact
 * time. The defeat tests follow one timeline: slow motion first, a fade of the grey-out and
 * picture alongside it, then the end flag. Time settings are static and changed by the defeat, so
 * the rig puts them back when disposed.
 */
using System.Numerics;
using NeonVolley.Engine;
using Qelto.HyperCasual;
using Xunit;

namespace NeonVolley.Game.Tests;

public class LevelRuntimeTests
{
    /// <summary>
    /// Frame counts in the tests turn into seconds through this value: 19 frames are 0.317 s.
    /// </summary>
    const float Frame = 1f / 60f;

    /// <summary>A headless engine with one started level that is advanced after every engine frame.</summary>
    sealed class LevelRig : IDisposable
    {
        public readonly EngineRuntime Runtime = new();
        public readonly Level Level;

        public LevelRig(Action<Level>? configure = null)
        {
            EngineSystems.AddHeadless(Runtime);
            // Statics outlive a runtime, so they are reset before the level exists and can pick
            // anything up from an earlier test.
            StaticResets.RunAll();
            Level = new GameObject("Level").AddComponent<Level>();
            // Runs before ManualStart, so fields set by a test are in place when the level starts.
            configure?.Invoke(Level);
            Level.ManualStart(null);
        }

        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++)
            {
                // The engine ticks first, so the level is given the delta time of the frame just
                // run.
                Runtime.Tick(Frame);
                Level.ManualUpdate(Time.DeltaTime);
            }
        }

        public void Dispose()
        {
            // A test may finish in slow motion or at scale 0, and the next one would inherit it
            // through these statics.
            Time.TimeScale = 1f;
            Time.FixedDeltaTime = Time.DefaultFixedDeltaTime;
            Runtime.Dispose();
        }
    }

    static Sprite Picture(int w, int h) => new(new Texture2D(w, h, "failed"));

    [Fact]
    public void TheDefeatSequenceRunsOnRealTimeWithSlowMotionGreyOutAndPicture()
    {
        using var rig = new LevelRig(l => l.deathFailedSprite = Picture(720, 240));
        var level = rig.Level;
        level.TriggerEnd();
        level.BeginDeath(); // a second report starts nothing new
        Assert.Equal(0.05f, Time.TimeScale);
        // The physics step shrinks with the time scale, 0.02 * 0.05 = 0.001, so physics steps stay
        // as frequent per real second.
        Assert.Equal(0.001f, Time.FixedDeltaTime, 6);

        var overlay = level.DeathOverlay!;
        Assert.Same(level.Transform, overlay.Transform.Parent);
        var volume = level.DeathDesatVolume!;
        // The volume exists from the first moment but at weight 0, so the grey-out fades in
        // instead of jumping.
        Assert.Equal((true, 0f, 1000f), (volume.IsGlobal, volume.Weight, volume.Priority));
        // Drained and darker, yet with colour left: fully grey, the bloomed bodies and the grid wash out alike.
        var grading = volume.Profile!.ColorAdjustments;
        Assert.Equal(Level.DeathSaturation, grading.Saturation.Value);
        Assert.InRange(grading.Saturation.Value, -80f, -50f);
        Assert.True(grading.PostExposure.OverrideState && grading.PostExposure.Value < 0f);
        var canvas = overlay.Transform.Find(Level.FailedCanvasName)!.GetComponent<Canvas>()!;
        Assert.Equal(110, canvas.SortingOrder);
        var failed = level.DeathOverlayFailed!;
        Assert.Equal(Level.FailedImageName, failed.GameObject.Name);
        Assert.False(failed.RaycastTarget);
        Assert.Equal(new Vector2(720, 240), failed.RectTransform.SizeDelta);
        Assert.Equal(0f, failed.Color.A);

        rig.Step(17); // 0.283 s
        Assert.Equal(0.05f, Time.TimeScale);
        // Frames 17 and 19 bracket the end of the slow motion, between 0.283 s and 0.317 s of real
        // time.
        rig.Step(2);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0.02f, Time.FixedDeltaTime, 6);
        // The weight rises linearly: 0.317 / 0.75 = 0.42. The picture's alpha follows the same
        // value.
        Assert.InRange(volume.Weight, 0.4f, 0.45f); // 0.317 s of 0.75 s
        Assert.Equal(volume.Weight, failed.Color.A, 4);

        rig.Step(70); // 1.483 s
        Assert.False(level.End);
        Assert.Equal(1f, volume.Weight);
        rig.Step(2); // 1.5 s, give or take the float sum of frame times
        Assert.True(level.End);
        Assert.False(level.Cleared);
        rig.Step(60);
        Assert.False(level.Cleared); // a defeated level never clears
    }

    [Fact]
    public void AHitStopDoesNotStretchTheDefeatSequence()
    {
        using var rig = new LevelRig();
        rig.Level.TriggerEnd();
        rig.Step(10);
        Time.TimeScale = 0f; // a hit stop on top of the slow motion
        // 92 frames in all, 1.53 s, just past the 1.5 s end. A sequence counting scaled time would
        // stand still at scale 0 and never finish.
        rig.Step(82);
        Assert.True(rig.Level.End);
        Assert.Null(rig.Level.DeathOverlayFailed); // no picture set: none shown
        Assert.NotNull(rig.Level.DeathDesatVolume);
    }

    [Fact]
    public void ForceClearDuringTheSlowMotionHandsBackNormalTime()
    {
        using var rig = new LevelRig();
        rig.Level.TriggerEnd();
        rig.Step(5);
        Assert.Equal(0.05f, Time.TimeScale);
        // Five frames is 0.083 s, still inside the slow motion, so the clear itself must restore
        // both time values; no later step does it here.
        rig.Level.ForceClear();
        Assert.True(rig.Level.End && rig.Level.Cleared);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0.02f, Time.FixedDeltaTime, 6);
        // A defeat reported after the clear must not bring the slow motion back.
        rig.Level.TriggerEnd();
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void ALevelWithoutEnemiesNeverClearsByItself()
    {
        using var rig = new LevelRig();
        // Five seconds with no enemies: having none left counts as a clear only if there were some
        // to begin with.
        rig.Step(300);
        Assert.False(rig.Level.End);
        Assert.False(rig.Level.Cleared);
    }

    /// <summary>
    /// One non-positive side discards both: (0, 240) gives the sprite's 300 by 100, not 300 by 240.
    /// </summary>
    [Theory]
    [InlineData(0f, 240f, 300f, 100f)]
    [InlineData(720f, -1f, 300f, 100f)]
    [InlineData(400f, 120f, 400f, 120f)]
    public void TheFailedPictureTakesItsOwnSizeWhenTheFieldIsNotPositive(float w, float h, float expectedW, float expectedH)
    {
        using var rig = new LevelRig(l =>
        {
            l.deathFailedSprite = Picture(300, 100);
            l.deathFailedSpriteSize = new Vector2(w, h);
        });
        rig.Level.BeginDeath();
        Assert.Equal(new Vector2(expectedW, expectedH), rig.Level.DeathOverlayFailed!.RectTransform.SizeDelta);
    }

    /// <summary>
    /// The speeds fit a straight ramp from 0.6 at distance 3 to 3.6 at 12, held flat beyond either
    /// end. At 7.5, halfway, that is 0.6 + 0.5 * 3 = 2.1. NaN must give the slow speed, not spread
    /// into movement.
    /// </summary>
    [Theory]
    [InlineData(20f, 3.6f)]
    [InlineData(12f, 3.6f)]
    [InlineData(7.5f, 2.1f)]
    [InlineData(3f, 0.6f)]
    [InlineData(0f, 0.6f)]
    [InlineData(float.NaN, 0.6f)]
    public void EnemiesSlowDownAsTheyCloseIn(float distance, float speed)
    {
        var level = new Level();
        Assert.Equal(speed, level.GetSpeedByDistance(distance), 4);
        // Equal bounds leave a ramp of zero width, where dividing by the width would fail; every
        // distance then gets the slow speed.
        level.farDistance = level.nearDistance;
        Assert.Equal(0.6f, level.GetSpeedByDistance(distance), 4);
    }

    [Fact]
    public void ThePanelPopsInAndItsBurstFades()
    {
        using var rig = new LevelRig();
        var panel = GameScene.BuildLevelComplete();
        rig.Step();
        Assert.False(panel.Visible);
        Assert.False(panel.back!.Enabled);

        // Leaves the ManualUpdate call below as the only thing that advances the animation, so the
        // elapsed time is exactly 0.1 s.
        panel.autoUpdate = false;
        panel.Show();
        Assert.True(panel.Visible && panel.back!.Enabled);
        Assert.Equal(Vector3.Zero, panel.main!.Transform.LocalScale);
        panel.ManualUpdate(0.1f);
        // Exponential easing, 1 - e^(-rate * t): rate 16 brings the panel to 0.80 of full size.
        // The burst grows at rate 12 towards 1.2, reaching 0.84, while its alpha decays at rate 4
        // to 0.67.
        Assert.Equal(1f - MathF.Exp(-1.6f), panel.main.Transform.LocalScale.X, 4);
        Assert.Equal(1.2f * (1f - MathF.Exp(-1.2f)), panel.back.Transform.LocalScale.X, 4);
        Assert.Equal(MathF.Exp(-0.4f), panel.back.Color.A, 4);

        // Without animation, Show must go straight to full size and also switch off the burst left
        // over from the earlier showing.
        panel.SetEnableAnimation(false);
        panel.Show();
        Assert.False(panel.back.Enabled);
        Assert.Equal(Vector3.One, panel.main.Transform.LocalScale);
        panel.Hide();
        Assert.False(panel.Visible);
    }
}
