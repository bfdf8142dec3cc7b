using System.Text.Json;
using NeonVolley.Engine;
using Xunit;

namespace Qelto.HyperCasual.Tests;

/// <summary>The player's volumes and mute in the service record: kept across a restart, read before any sound.</summary>
public class SoundSettingsTests
{
    const string OlderRecord =
        "{\"totalPlayTime\":5,\"vibrationEnabled\":true,\"soundEnabled\":false,\"testGroupAssigned\":true,\"reviewRequested\":false," +
        "\"testGroupValues\":[],\"urpDpi\":250,\"msaa\":1,\"shadowCascadeEnabled\":false}";

    [Fact]
    public void VolumesAndMuteSurviveARestart()
    {
        AudioMixer.Reset();
        var f = new SystemServiceFixture();
        AudioMixer.MusicVolume = 0.3f;
        AudioMixer.EffectsVolume = 0.6f;
        AudioMixer.Muted = true;
        // Each change is written at once: a run that ends without a quit keeps it too.
        using (var doc = JsonDocument.Parse(f.StoredRecord))
        {
            var r = doc.RootElement;
            Assert.Equal((0.3f, 0.6f, false), (r.GetProperty("musicVolume").GetSingle(), r.GetProperty("effectsVolume").GetSingle(), r.GetProperty("soundEnabled").GetBoolean()));
        }

        AudioMixer.Reset(); // a new process starts from the defaults
        var g = f.Reopen();
        try
        {
            Assert.Equal((0.3f, 0.6f, true), (AudioMixer.MusicVolume, AudioMixer.EffectsVolume, AudioMixer.Muted));
            AudioMixer.Muted = false;
            Assert.True(g.Service.Record.soundEnabled);
        }
        finally { g.Dispose(); AudioMixer.Reset(); }
    }

    [Theory]
    [InlineData(OlderRecord, 1f, 1f, true, false)] // written before the volumes existed: full volume, the stored mute kept
    [InlineData("{\"soundEnabled\":true,\"musicVolume\":7,\"effectsVolume\":-2,\"msaa\":1}", 1f, 0f, false, true)]
    [InlineData("{\"soundEnabled\":true,\"musicVolume\":\"NaN\",\"effectsVolume\":0.25,\"msaa\":1}", 1f, 0.25f, false, true)]
    public void AStoredRecordIsAppliedAtStartAndBadVolumesAreNamed(string stored, float music, float effects, bool muted, bool warned)
    {
        AudioMixer.Reset();
        using var f = new SystemServiceFixture(stored);
        try
        {
            Assert.Equal((music, effects, muted), (AudioMixer.MusicVolume, AudioMixer.EffectsVolume, AudioMixer.Muted));
            Assert.Equal(warned, f.Logged.Any(l => l.Level == LogLevel.Warning && l.Message.Contains("Volume") && l.Message.Contains(SystemService.SaveDataKey)));
            // The record keeps what is in effect, so the bad value is gone at the next save.
            Assert.Equal((music, effects), (f.Service.Record.musicVolume, f.Service.Record.effectsVolume));
        }
        finally { AudioMixer.Reset(); }
    }
}
