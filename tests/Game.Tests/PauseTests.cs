/*
 * Checks how the desktop pause stops and resumes a running game, and how its overlay handles
 * quitting and sound. Each test starts a GameFixture, drives the host's Pause through focus
 * changes, Escape, keys or queued pointer clicks, and steps frames so that the input is processed.
 * Results are read from the clocks, the level, the mixer and the saved record. Much of that state
 * is static, so values are captured before a pause and compared afterwards.
 */
using System.Numerics;
using NeonVolley.Engine;
using Xunit;

namespace NeonVolley.Game.Tests;

/// <summary>The desktop pause over the running game: focus loss, Esc, the overlay's buttons.</summary>
public class PauseTests
{
    static Vector2 Centre(Button b) => b.GetComponent<RectTransform>()!.ScreenRect.Center;

    /// <summary>
    /// Press and release are each followed by a frame, so the button sees them as two separate
    /// events and not both at once.
    /// </summary>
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
        // The event is static, so the handler is taken off again at the end. The second
        // reports.Add makes a new delegate, but it equals the first because target and method are
        // the same.
        Application.Paused += reports.Add;
        double gameTime = Time.GameTime, realTime = Time.RealTime, played = f.Service.Record.totalPlayTime;
        var position = enemy.Transform.Position;

        pause.SetFocused(false);
        f.Run(5f); // long enough for an idle player to be beaten, were the game running
        Assert.True(pause.IsPaused);
        Assert.True(pause.Overlay!.Visible);
        Assert.True(AudioListener.Pause);
        // Compared exactly: neither clock may move at all, not even the real-time one.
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
        // One click is enough although focus was lost and regained in between; the regained focus
        // must leave no second pause reason behind.
        Assert.False(pause.IsPaused);
        Assert.Equal(BulletTimeManager.State.Ready, f.Level.Player!.BulletTime!.CurrentState);
        Assert.False(Application.QuitRequested);

        // The first Escape pauses again and the second, pressed while paused, asks to quit. The
        // request is set within the call, with no frame needed.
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

    [Fact]
    public void ThePauseScreenSetsVolumesAndMuteByMouseAndKeys()
    {
        using var f = new GameFixture(level: 0);
        f.Run(0.5f);
        var pause = f.Host.Pause;
        pause.Escape();
        f.Step();
        var sound = pause.Overlay!.Sound;

        // Step 3 sets the volume to 0.3, and the down button then takes off one step of 0.1, which
        // leaves 0.2.
        Click(f, Centre(sound.StepButton(SoundControls.Row.Effects, 3)));
        Assert.Equal(0.3f, AudioMixer.EffectsVolume, 5);
        Click(f, Centre(sound.DownButton(SoundControls.Row.Effects)));
        Assert.Equal(0.2f, AudioMixer.EffectsVolume, 5);
        // Keys: up from the effects row reaches the music row, left lowers it one step; down twice reaches the switch.
        Assert.True(pause.Key(HostEvent.Up));
        Assert.True(pause.Key(HostEvent.Left));
        Assert.Equal(0.9f, AudioMixer.MusicVolume, 5);
        // From the music row, the first press goes to effects and the second to the mute switch,
        // where Right turns the sound off.
        pause.Key(HostEvent.Down);
        pause.Key(HostEvent.Down);
        pause.Key(HostEvent.Right);
        Assert.True(AudioMixer.Muted);
        Assert.Equal(SoundControls.Labels.SoundMuted, sound.MuteCaption);
        Click(f, Centre(sound.MuteButton));
        Assert.False(AudioMixer.Muted);
        // The record stores soundEnabled, the opposite of Muted, so an unmuted game is saved as
        // true.
        Assert.Equal((0.9f, 0.2f, true), (f.Service.Record.musicVolume, f.Service.Record.effectsVolume, f.Service.Record.soundEnabled));
        Assert.True(pause.IsPaused); // none of it resumed the game

        // Every control lies inside the rectangle the overlay gave.
        var area = sound.Root.GetComponent<RectTransform>()!.ScreenRect;
        foreach (var rt in sound.Root.GetComponentsInChildren<RectTransform>())
        {
            var r = rt.ScreenRect;
            Assert.True(r.X >= area.X - 0.5f && r.XMax <= area.XMax + 0.5f && r.Y >= area.Y - 0.5f && r.YMax <= area.YMax + 0.5f, $"{rt.GameObject.Name} leaves the area");
        }

        pause.Resume();
        // Key returns whether the pause screen used the key. After Resume it must refuse it, and
        // the music volume stays at 0.9.
        Assert.False(pause.Key(HostEvent.Left)); // in play the arrows are not the controls'
        Assert.Equal(0.9f, AudioMixer.MusicVolume, 5);
    }

    [Fact]
    public void TheSavedMuteAndMusicVolumeHoldFromTheFirstNoteOfTheNextStart()
    {
        using var f = new GameFixture(level: 0);
        f.Run(0.5f);
        AudioMixer.MusicVolume = 0.4f;
        AudioMixer.Muted = true;

        var starts = new List<(int Voice, AudioClip Clip, float Volume)>();
        // The recorder is attached through the configure step of the restart, so that sounds
        // started in the very first frames are caught as well.
        f.Restart(level: 0, configure: _ => ((NullAudioBackend)AudioSystem.Current!.Backend).OnPlay = (v, c, s) => starts.Add((v, c, s.Volume)));
        f.Run(1f);
        var sfx = Sfx.Instance;
        var music = Assert.Single(starts, s => s.Clip == sfx.bgm);
        // Muted sounds are still started, only at volume 0, so the music is already running when
        // the mute is lifted.
        Assert.All(starts, s => Assert.Equal(0f, s.Volume));

        // Unmuting must raise the voice that is already playing. Its level shows that the 0.4 was
        // kept behind the mute: bgmVolume times the tapered value of 0.4.
        AudioMixer.ToggleMute();
        f.Step();
        ((NullAudioBackend)AudioSystem.Current!.Backend).TryGetVoice(music.Voice, out _, out var settings, out _);
        Assert.Equal(sfx.bgmVolume * AudioMixer.Taper(0.4f), settings.Volume, 5);
    }
}
