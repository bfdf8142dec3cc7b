using System.Numerics;
using NeonVolley.Engine;
using Xunit;

namespace NeonVolley.Game.Tests;

/// <summary>The desktop pause over the running game: focus loss, Esc, the overlay's buttons.</summary>
public class PauseTests
{
    static Vector2 Centre(Button b) => b.GetComponent<RectTransform>()!.ScreenRect.Center;

    static void Click(GameFixture f, Vector2 at)
    {
        Input.Enqueue(new PointerEvent(0, PointerPhase.Down, at));
        f.Step();
        Input.Enqueue(new PointerEvent(0, PointerPhase.Up, at));
        f.Step();
    }

    [Fact]
    public void AFocusLossStopsTheGameForRealUntilFocusComesBack()
    {
        using var f = new GameFixture(level: 0);
        f.Run(1f);
        var pause = f.Host.Pause;
        var enemy = f.Level.Enemies[0];
        var reports = new List<bool>();
        Application.Paused += reports.Add;
        double gameTime = Time.GameTime, realTime = Time.RealTime, played = f.Service.Record.totalPlayTime;
        var position = enemy.Transform.Position;

        pause.SetFocused(false);
        f.Run(5f); // long enough for an idle player to be beaten, were the game running
        Assert.True(pause.IsPaused);
        Assert.True(pause.Overlay!.Visible);
        Assert.True(AudioListener.Pause);
        Assert.Equal((gameTime, realTime), (Time.GameTime, Time.RealTime));
        Assert.Equal(position, enemy.Transform.Position);
        Assert.False(f.Level.DeathSequenceStarted);
        Assert.Equal(played, f.Service.Record.totalPlayTime); // no play time while paused
        Assert.Equal(new[] { true }, reports);                // reported once as the application pause

        pause.SetFocused(true);
        f.Step(10);
        Assert.False(pause.IsPaused);
        Assert.False(pause.Overlay.Visible);
        Assert.False(AudioListener.Pause);
        Assert.True(Time.GameTime > gameTime);
        Assert.NotEqual(position, enemy.Transform.Position);
        Assert.Equal(new[] { true, false }, reports);
        Application.Paused -= reports.Add;
    }

    [Fact]
    public void EscOpensTheOverlayResumeGoesBackAndASecondEscQuits()
    {
        using var f = new GameFixture(level: 0);
        f.Run(0.5f);
        var pause = f.Host.Pause;
        pause.Escape();
        f.Step();
        Assert.True(pause.IsPaused);
        var overlay = pause.Overlay!;
        Assert.True(overlay.Visible);

        // Focus coming back does not end a pause the player asked for.
        pause.SetFocused(false);
        pause.SetFocused(true);
        Assert.True(pause.IsPaused);

        // The click lands on Resume, not on the game underneath: no bullet time starts.
        Click(f, Centre(overlay.ResumeButton));
        Assert.False(pause.IsPaused);
        Assert.Equal(BulletTimeManager.State.Ready, f.Level.Player!.BulletTime!.CurrentState);
        Assert.False(Application.QuitRequested);

        pause.Escape();
        f.Step();
        pause.Escape();
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void QuitOnTheOverlayTakesTheQuitPath()
    {
        using var f = new GameFixture(level: 0);
        f.Step();
        f.Host.Pause.SetFocused(false);
        f.Step();
        Click(f, Centre(f.Host.Pause.Overlay!.QuitButton));
        Assert.True(f.Host.ShouldStop);
    }
}
