/*
 * Checks the sound manager: effect channels and stealing, decibel volumes and fades, music
 * cross-fades, clip loading and the clip cache. The fixture writes small WAV files to a temporary
 * folder, points the static asset root at it and starts the manager by hand. Time moves only when
 * a test steps it, and a step ticks the engine before the manager, so expected times can be worked
 * out in frames. Disposing puts the shared asset state back for the next test.
 */
using System.Buffers.Binary;
using NeonVolley.Engine;
using Qelto;
using Xunit;

namespace Qelto.HyperCasual.Tests;

/// <summary>A running engine with the null audio backend, a sound manager and WAV clips of chosen lengths in a temporary assets folder.</summary>
public sealed class SoundManagerFixture : IDisposable
{
    public const float Frame = 1f / 60f;
    public readonly EngineRuntime Runtime;
    public readonly NullAudioBackend Backend = new();
    public readonly string Root;
    public readonly SoundManager Sound;
    /// <summary>
    /// The asset root is static, so the earlier value is kept here and put back in Dispose.
    /// </summary>
    readonly string? previousRoot;

    public SoundManagerFixture(int seChannels = 4, int cacheSize = 32, params (string name, float seconds)[] clips)
    {
        Runtime = new EngineRuntime();
        Runtime.AddSystem(new AudioSystem(Backend));
        Root = Path.Combine(Path.GetTempPath(), "nv-sound-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "Audio"));
        foreach (var (name, seconds) in clips) WriteWav(Path.Combine(Root, "Audio", name + ".wav"), seconds);
        previousRoot = Assets.Root;
        Assets.Root = Root;
        // Drops assets cached under the former root, since the tests reuse short names such as
        // "a".
        Assets.ClearCache();
        Sound = new GameObject("SoundManager").AddComponent<SoundManager>();
        Sound.assetRootPath = "Audio";
        Sound.seChannelCount = seChannels;
        Sound.clipCacheSize = cacheSize;
        // Called after the fields are set, so that start-up works with the test's folder, channel
        // count and cache size.
        Sound.ManualStart();
    }

    /// <summary>A 16-bit mono tone of the given length at 8 kHz.</summary>
    public static void WriteWav(string path, float seconds, int rate = 8000)
    {
        // At least one frame is written, even for a length of zero. A clip of 0.25 s has 2000
        // frames, so 4000 data bytes and a file of 4044 bytes.
        int frames = Math.Max(1, (int)(seconds * rate));
        var bytes = new byte[44 + frames * 2];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s); BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + frames * 2);
        "WAVEfmt "u8.CopyTo(s[8..]); BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        // Format 1 is uncompressed PCM, followed by the channel count of one.
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        // The second value is bytes per second: two bytes per mono frame, so 16000 at 8 kHz.
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate); BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2); BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]); BinaryPrimitives.WriteInt32LittleEndian(s[40..], frames * 2);
        // The peak of 8000 lies well inside the 16-bit range, so the cast can't overflow. A phase
        // step of 0.3 per frame is a tone of about 382 Hz at 8 kHz.
        for (int i = 0; i < frames; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)(8000 * MathF.Sin(i * 0.3f)));
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>One frame: the audio system advances the sources, then the sound manager runs as its owner would.</summary>
    public void Step(float dt = Frame)
    {
        Runtime.Tick(dt);
        Sound.ManualUpdate(dt);
    }

    public void Run(float seconds, float dt = Frame)
    {
        // The small margin keeps rounding in the summed time from adding a step: 0.5 s in steps of
        // 0.1 s makes five steps, not six.
        for (float t = 0; t < seconds - 1e-5f; t += dt) Step(dt);
    }

    /// <summary>Requests the clips and waits for their loads to finish.</summary>
    public void Preload(params string[] names)
    {
        Sound.Preload(names);
        // Waits at most ten frames. The assertion after it makes a stuck load fail here and not
        // later in the test as a puzzling channel result.
        for (int i = 0; i < 10 && Sound.IsAnyClipLoading(names); i++) Step();
        Assert.False(Sound.IsAnyClipLoading(names));
    }

    public void Dispose()
    {
        // The engine goes first, while the root and the files its clips came from are still in
        // place.
        Runtime.Dispose();
        Assets.Root = previousRoot!;
        Assets.ClearCache();
        // A folder that can't be deleted is left behind and doesn't fail the test.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

public class SoundManagerTests
{
    /// <summary>
    /// Packs the clips into one array, because the named argument clips: takes a single value and
    /// the tests skip the parameters before it.
    /// </summary>
    static (string, float)[] Clips(params (string, float)[] c) => c;

    [Theory]
    // Channel contents in index order (clip, length); the fifth request takes the one due to end first.
    [InlineData("d4,a1,c3,b2", 1)]
    [InlineData("a1,b2,c3,d4", 0)]
    [InlineData("b2,a1,a1,d4", 1)] // ties go to the lower index
    public void FifthEffectStealsTheEarliestEnd(string layout, int expected)
    {
        using var f = new SoundManagerFixture(clips: Clips(("a1", 1f), ("b2", 2f), ("c3", 3f), ("d4", 4f), ("e", 0.5f)));
        f.Preload("a1", "b2", "c3", "d4", "e");
        var names = layout.Split(',');
        // Free channels are filled from the lowest index. All four start in the same frame, so the
        // order of their ends is the order of their lengths.
        for (int i = 0; i < 4; i++) Assert.Equal(i, f.Sound.PlaySe(names[i]));
        f.Step();
        // With d4,a1,c3,b2 the channels end after 4, 1, 3 and 2 s, so channel 1 is taken. With
        // b2,a1,a1,d4 channels 1 and 2 tie at 1 s and the lower one goes.
        Assert.Equal(expected, f.Sound.PlaySe("e"));
        Assert.Equal("e", f.Sound.SeChannels[expected].ClipName);
    }

    [Fact]
    public void AClipStillLoadingCountsAsEndingAtItsRequestTime()
    {
        using var f = new SoundManagerFixture(clips: Clips(("long", 5f), ("fresh", 5f), ("e", 0.5f)));
        // "fresh" is left out, so its length is unknown when it is requested below.
        f.Preload("long", "e");
        f.Sound.PlaySe("long");
        f.Sound.PlaySe("long");
        f.Step();
        Assert.Equal(2, f.Sound.PlaySe("fresh")); // not cached yet: its estimated end is now
        f.Sound.PlaySe("long");
        f.Step();
        // Channels 0, 1 and 3 end about 5 s after their start, while channel 2 still counts as
        // ending when it was requested. It is therefore taken, although its clip is as long as the
        // others.
        Assert.Equal(2, f.Sound.PlaySe("e"));
    }

    [Fact]
    public void LoopingEffectsAreNeverStolen()
    {
        using var f = new SoundManagerFixture(seChannels: 2, clips: Clips(("loop", 1f), ("e", 0.5f)));
        f.Preload("loop", "e");
        f.Sound.PlaySe("loop", loop: true);
        f.Sound.PlaySe("loop", loop: true);
        f.Step();
        // Both channels loop, so there is no candidate and the request is refused.
        Assert.Equal(SoundManager.NoChannel, f.Sound.PlaySe("e"));
        f.Sound.StopAllLoopSe();
        // The stopped loops free their channels at once, with no step in between.
        Assert.Equal(0, f.Sound.PlaySe("e"));
    }

    [Fact]
    public void StopSameRestartsTheChannelPlayingThatNameEvenWithAFreeChannel()
    {
        using var f = new SoundManagerFixture(clips: Clips(("a", 1f), ("b", 1f)));
        f.Preload("a", "b");
        f.Sound.PlaySe("b");
        f.Sound.PlaySe("a");
        f.Run(0.2f);
        // "a" sits on channel 1 and has run for 0.2 s. With stopSame it starts again from zero
        // there, although channels 2 and 3 are free; without it, the next request takes channel 2.
        Assert.Equal(1, f.Sound.PlaySe("a", stopSame: true));
        Assert.Equal(0f, f.Sound.SeChannels[1].Time, 3);
        Assert.Equal(2, f.Sound.PlaySe("a"));
    }

    [Fact]
    public void EffectsEndAndFreeTheirChannelAndClipReference()
    {
        using var f = new SoundManagerFixture(clips: Clips(("short", 0.25f)));
        f.Preload("short");
        int ch = f.Sound.PlaySe("short");
        Assert.True(f.Sound.SeChannels[ch].Playing);
        f.ClipReferences("short", expected: 1);
        f.Run(0.4f);
        Assert.False(f.Sound.SeChannels[ch].Busy);
        // The reference must go with the channel, since a clip that is still referenced can't be
        // evicted from the cache.
        f.ClipReferences("short", expected: 0);
    }

    [Fact]
    public void LouderOnlyEffectsReplaceTheQuietestSameClipOrGiveUp()
    {
        using var f = new SoundManagerFixture(seChannels: 2, clips: Clips(("hit", 2f), ("other", 2f)));
        f.Preload("hit", "other");
        f.Sound.PlaySe("other");
        f.Sound.PlaySe("other");
        f.Step();
        // Both channels hold another clip, so there is no "hit" to replace, and even 0 dB doesn't
        // let it take one of them.
        Assert.Equal(SoundManager.NoChannel, f.Sound.PlaySeIfLouder("hit", 0f));

        f.Sound.StopAllSe();
        f.Sound.PlaySe("hit", -6f);
        f.Sound.PlaySe("hit", -20f);
        f.Step();
        // The quietest "hit" plays at -20 dB. A request at -30 is not louder and is refused, while
        // -10 is and replaces channel 1, leaving the one at -6 alone.
        Assert.Equal(SoundManager.NoChannel, f.Sound.PlaySeIfLouder("hit", -30f));
        Assert.Equal(1, f.Sound.PlaySeIfLouder("hit", -10f));
        Assert.Equal(-10f, f.Sound.SeChannels[1].Volume, 4);
        Assert.Equal(-6f, f.Sound.SeChannels[0].Volume, 4);
    }

    [Fact]
    public void LevelsAreDecibelsAppliedAsAmplitudeAndFollowMasterAndEffectVolumes()
    {
        using var f = new SoundManagerFixture(clips: Clips(("a", 2f)));
        f.Preload("a");
        f.Sound.SeVolume = -6f;
        int ch = f.Sound.PlaySe("a", -14f);
        f.Step();
        var source = f.Sound.SeChannels[ch].Source;
        // Decibels add up: -6 for effects and -14 for this one make -20, an amplitude of 0.1. A
        // master volume of -20 then brings it to -40, or 0.01.
        Assert.Equal(SoundManager.FromDecibel(-20f), source.Volume, 5);
        f.Sound.MasterVolume = -20f;
        f.Step();
        Assert.Equal(SoundManager.FromDecibel(-40f), source.Volume, 5);
        f.Sound.SetSeVolume(ch, 0f);
        f.Step();
        // The channel's Volume is the sum of all three levels: 0 of its own, -6 for effects and
        // -20 for the master.
        Assert.Equal(-26f, f.Sound.SeChannels[ch].Volume, 4);
    }

    [Fact]
    public void MasterFadesLandExactlyOnTheirTarget()
    {
        using var f = new SoundManagerFixture();
        // A value with no exact binary form, so the exact comparisons below fail if a fade ends on
        // an interpolated result and not on the target itself.
        const float v = -3.7f;
        f.Sound.MasterVolume = v;
        f.Sound.FadeMasterVolume(f.Sound.silenceDb, 0.5f);
        f.Run(0.25f);
        // Halfway through, the volume must be at least 1 dB away from both ends, which shows a
        // gradual fade and not a jump.
        Assert.InRange(f.Sound.MasterVolume, f.Sound.silenceDb + 1f, v - 1f);
        f.Run(0.3f);
        Assert.Equal(f.Sound.silenceDb, f.Sound.MasterVolume);
        f.Sound.FadeMasterVolume(v, 0.5f);
        f.Run(0.5f, dt: 0.1f);
        Assert.Equal(v, f.Sound.MasterVolume);
        f.Run(1f);
        Assert.Equal(v, f.Sound.MasterVolume); // the finished fade holds
        f.Sound.FadeMasterVolume(-40f, 1f);
        f.Step(0.1f);
        f.Sound.MasterVolume = -1f; // setting cancels the fade
        f.Run(1f);
        Assert.Equal(-1f, f.Sound.MasterVolume);
    }

    [Fact]
    public void MusicCrossFadesWithOverlapAndStopsSilentAtTheNextUpdate()
    {
        using var f = new SoundManagerFixture(clips: Clips(("m1", 10f), ("m2", 10f)));
        f.Preload("m1", "m2");
        f.Sound.PlayBgm("m1", 0f, loop: true, fadeOutDuration: 0f, fadeInDuration: 0f, overlapDuration: 0f, ignoreSame: true);
        Assert.True(f.Sound.BgmPlaying);
        Assert.Equal("m1", f.Sound.BgmName);
        Assert.True(f.Sound.BgmLooping);
        f.Run(0.5f);
        f.Sound.PlayBgm("m1"); // the same name is ignored
        // Half a second has been played, so a position above 0.4 s shows that the music was not
        // restarted.
        Assert.True(f.Sound.BgmChannels[0]!.Source.Time > 0.4f);

        // Fade out over 1 s, the new music starts 0.25 s before the fade ends.
        f.Sound.PlayBgm("m2", 0f, true, fadeOutDuration: 1f, fadeInDuration: 0f, overlapDuration: 0.25f, ignoreSame: true);
        // The name changes at the request, although the new music is still waiting to start.
        Assert.Equal("m2", f.Sound.BgmName);
        var next = f.Sound.BgmChannels[1]!;
        // The new music is due at 1 - 0.25 = 0.75 s. It is silent at 0.7 s, both channels play at
        // 0.85 s, and the old one is free at 1.15 s.
        f.Run(0.7f);
        Assert.False(next.Playing);
        f.Run(0.15f);
        Assert.True(next.Playing);
        Assert.True(f.Sound.BgmChannels[0]!.Playing);
        f.Run(0.3f);
        Assert.False(f.Sound.BgmChannels[0]!.Busy);

        f.Sound.StopBgm(0f);
        // Even a stop with no fade takes effect in the manager's next update, not inside the call.
        Assert.True(next.Playing);
        f.Step();
        Assert.False(f.Sound.BgmPlaying);
        Assert.Null(f.Sound.BgmName);
    }

    [Fact]
    public void AReservedMusicWaitsUntilTheLoopingOneIsStopped()
    {
        using var f = new SoundManagerFixture(clips: Clips(("loop", 1f), ("after", 3f)));
        f.Preload("loop", "after");
        f.Sound.PlayBgm("loop", 0f, true, 0f, 0f, 0f, true);
        f.Sound.ReserveBgm("after", -6f, false, 0f, true);
        // The looping clip lasts 1 s, so it passes its end several times here without letting the
        // reserved music in.
        f.Run(3f);
        Assert.True(f.Sound.BgmReserved);
        Assert.False(f.Sound.BgmChannels[1]!.Playing);
        Assert.True(f.Sound.BgmChannels[0]!.Playing);
        f.Sound.BgmChannels[0]!.StopImmediately(); // the loop ends by itself
        f.Step();
        f.Step();
        Assert.False(f.Sound.BgmReserved);
        Assert.True(f.Sound.BgmChannels[1]!.Playing);
        // The volume given with the reservation is kept until the music starts.
        Assert.Equal(-6f, f.Sound.BgmChannels[1]!.Volume, 4);
    }

    [Fact]
    public void AHaltedLoopResumesWhereItWasAndAHaltedEffectEnds()
    {
        using var f = new SoundManagerFixture(clips: Clips(("loop", 4f), ("fx", 4f)));
        f.Preload("loop", "fx");
        int loop = f.Sound.PlaySe("loop", loop: true);
        int fx = f.Sound.PlaySe("fx");
        // Both clips last 4 s, so after 1 s neither can have ended by itself.
        f.Run(1f);
        float at = f.Sound.SeChannels[loop].Time;
        f.Sound.SeChannels[loop].Source.Stop(); // the platform took the device away
        f.Sound.SeChannels[fx].Source.Stop();
        // Updates the manager alone with no time passing, so the position of the restarted loop
        // can be compared with the one noted before the halt.
        f.Sound.ManualUpdate(0f);
        Assert.True(f.Sound.SeChannels[loop].Source.IsPlaying);
        Assert.Equal(at, f.Sound.SeChannels[loop].Time, 3);
        Assert.False(f.Sound.SeChannels[fx].Busy);
    }

    [Fact]
    public void ClipsThatFailToLoadKeepTheirErrorAndNeverPlay()
    {
        using var f = new SoundManagerFixture(clips: Clips(("ok", 1f)));
        // This asset exists but isn't audio, which takes a different error path from a missing
        // name.
        File.WriteAllText(Path.Combine(f.Root, "Audio", "notes.txt"), "not audio");
        var logged = new List<string>();
        void OnLog(LogLevel l, string m, Exception? e) { if (l >= LogLevel.Error) logged.Add(m); }
        // The event is static, so the handler is removed in the finally block even when an
        // assertion fails.
        Log.MessageLogged += OnLog;
        try
        {
            int ch = f.Sound.PlaySe("missing");
            f.Sound.PlaySe("notes");
            // The channel is held while the load is pending and is released once the load has
            // failed.
            Assert.True(f.Sound.SeChannels[ch].Busy);
            f.Run(0.1f);
            Assert.False(f.Sound.SeChannels[ch].Busy);
            Assert.True(f.Sound.ClipManager!.TryGet("missing", out var missing));
            Assert.Equal("can't load asset name=missing", missing.Exception!.Message);
            Assert.True(f.Sound.ClipManager.TryGet("notes", out var notes));
            Assert.Contains("not an audio clip", notes.Exception!.Message);
            Assert.Contains("TextAsset", notes.Exception.Message);
            Assert.Contains(logged, m => m.Contains("name=missing") && m.Contains("Audio/missing"));

            // The failure is remembered by now, so a returned index doesn't prove that a sound is
            // playing.
            Assert.Equal(0, f.Sound.PlaySe("missing")); // a channel is named, nothing plays
            Assert.False(f.Sound.SeChannels[0].Busy);
            Assert.Equal(0, f.Backend.ActiveVoiceCount);
        }
        finally { Log.MessageLogged -= OnLog; }
    }

    [Fact]
    public void TheCacheUnloadsLeastRecentUnreferencedClipsAboveItsSize()
    {
        using var f = new SoundManagerFixture(cacheSize: 2, clips: Clips(("a", 2f), ("b", 2f), ("c", 2f), ("d", 2f)));
        f.Preload("a");
        int ch = f.Sound.PlaySe("a"); // referenced: never evicted
        f.Preload("b", "c");
        f.Step();
        var cache = f.Sound.ClipManager!;
        // Three clips compete for two places. "a" is the oldest but is being played, so "b", the
        // least recent one without a reference, is unloaded.
        Assert.Equal(2, cache.Count);
        Assert.True(cache.TryGet("a", out _));
        Assert.False(cache.TryGet("b", out _));
        Assert.True(cache.TryGet("c", out var c));
        Assert.Equal(2f, c.Length, 3);

        f.Preload("d");
        f.Step();
        // Ranked from most to least recent: "d" pushed out "c", and "a" stays last because it is
        // still referenced.
        Assert.Equal(new[] { "d", "a" }, cache.RankedClips.Select(x => x.Name).ToArray());
        f.Sound.StopSe(ch, 0f);
        // The step lets the stopped channel give up its reference; UnloadUnused can then empty the
        // cache, although it is within its size.
        f.Step();
        f.Sound.UnloadUnused();
        Assert.Equal(0, cache.Count);
    }

    [Fact]
    public void DestroyingTheManagerReleasesChannelsClipsAndTheInstance()
    {
        using var f = new SoundManagerFixture(clips: Clips(("a", 2f)));
        f.Preload("a");
        f.Sound.PlaySe("a");
        f.Sound.PlayBgm("a");
        // Keeps the clip itself, so its load state can still be read after the manager is gone.
        var clip = f.Sound.ClipManager!.RankedClips.First().AudioClip!;
        Assert.Same(f.Sound, SoundManager.Instance);
        EngineObject.Destroy(f.Sound.GameObject);
        // Destruction is completed by an engine tick. Step can't be used here, because it would
        // update the destroyed manager.
        f.Runtime.Tick(SoundManagerFixture.Frame);
        Assert.Null(SoundManager.Instance);
        Assert.Equal(AudioDataLoadState.Unloaded, clip.LoadState);
        Assert.Equal(0, f.Backend.ActiveVoiceCount);
    }

    [Fact]
    public void ASoundPlayerPlaysOneOfItsClipsWhenEnabledUnlessManual()
    {
        using var f = new SoundManagerFixture(clips: Clips(("a", 1f), ("b", 1f)));
        f.Preload("a", "b");
        // Created inactive so that the clip names and ranges are set before enabling triggers the
        // first sound.
        var go = new GameObject("Player", active: false);
        var player = go.AddComponent<SoundPlayer>();
        player.clipNames = new[] { "a", "b" };
        player.volumeMin = -12f; player.volumeMax = -6f;
        player.pitchMin = 0.9f; player.pitchMax = 1.1f;
        go.SetActive(true);
        var ch = f.Sound.SeChannels[player.LastChannel];
        Assert.Contains(ch.ClipName, player.clipNames);
        Assert.InRange(ch.Volume, -12f, -6f);
        Assert.InRange(ch.Pitch, 0.9f, 1.1f);

        f.Sound.StopAllSe();
        player.clipNames = new[] { "a" };
        player.Play();
        player.Play(); // the same clip again restarts its channel rather than taking another
        Assert.Single(f.Sound.SeChannels, c => c.Busy);

        var manual = new GameObject("Manual", active: false).AddComponent<SoundPlayer>();
        manual.manual = true;
        manual.clipNames = new[] { "a" };
        manual.GameObject.SetActive(true);
        // Enabling a manual player starts nothing, so it has no last channel.
        Assert.Equal(SoundManager.NoChannel, manual.LastChannel);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.1f, -20f)]
    [InlineData(0f, -3.4028235e38f)]
    [InlineData(-1f, -3.4028235e38f)]
    public void DecibelConversion(float linear, float decibel)
    {
        // Zero and negative amplitudes give the lowest finite float, not minus infinity or NaN, so
        // later sums and comparisons remain usable.
        Assert.Equal(decibel, SoundManager.ToDecibel(linear), 4);
        if (linear > 0f) Assert.Equal(linear, SoundManager.FromDecibel(decibel), 5);
        // The amplitude is 10 to the power of decibels / 20, so -80 gives 0.0001.
        Assert.Equal(1e-4f, SoundManager.FromDecibel(-80f), 8);
    }
}

static class SoundFixtureExtensions
{
    public static void ClipReferences(this SoundManagerFixture f, string name, int expected)
    {
        // Fails if the clip has left the cache, so an expected count of 0 means cached but unused.
        Assert.True(f.Sound.ClipManager!.TryGet(name, out var clip));
        Assert.Equal(expected, clip.ReferenceCount);
    }
}
