/*
 * Plays 30 frames of the real game on a private X display with every route to a sound device cut
 * off, then checks for exit code 0 and a single warning about sound. The display, the data path
 * and the program path come from the rest of the class.
 */
using System.Diagnostics;
using Xunit;

namespace NeonVolley.Window.Tests;

public partial class ProgramFaultTests
{
    [SkippableFact]
    public void WithoutAnAudioDeviceTheGamePlaysSilentAndSaysSoInOneLine()
    {
        using var display = PrivateDisplay.Start("");
        Skip.If(display == null, "Xvfb is not installed");
        // No sound server to reach and no ALSA device defined: whatever the machine has, there is no device.
        string noAlsa = Path.Combine(Path.GetTempPath(), "nv-no-alsa-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(noAlsa, "");
        try
        {
            var psi = new ProcessStartInfo("dotnet", $"\"{Dll}\" --frames 30 --data-dir \"{data}\"")
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
                WorkingDirectory = AppContext.BaseDirectory,
            };
            psi.Environment["DISPLAY"] = display!.Name;
            // Nothing creates this socket, so a PulseAudio client finds no server, and the empty
            // file takes the place of the ALSA configuration.
            psi.Environment["PULSE_SERVER"] = "unix:" + noAlsa + ".socket";
            psi.Environment["ALSA_CONFIG_PATH"] = noAlsa;
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(120_000), "timed out");
            Assert.Equal(0, p.ExitCode);
            var lines = (stdout.Result + "\n" + stderr.Result).Split('\n');
            // Both streams are searched, so chatter from a native sound library fails the
            // comparison just as a missing warning does.
            var sound = lines.Where(l => l.Contains("ALSA", StringComparison.OrdinalIgnoreCase) || l.Contains("audio", StringComparison.OrdinalIgnoreCase)
                                          || l.Contains("pulse", StringComparison.OrdinalIgnoreCase)).ToList();
            Assert.Equal(new[] { "warning: Audio: no playback device is ready; the game runs silent (sources still keep time)" }, sound);
        }
        finally { File.Delete(noAlsa); }
    }
}
