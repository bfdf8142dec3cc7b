/*
 * Tests that a play written by one HeadlessHost comes out the same in another. A host with a
 * record path writes each frame's time step and events as script lines; InputScript.Load reads
 * them back, and the second host takes its steps from NextFrameTime. Time and Input are static, so
 * values of the first run are saved before the second host starts. The rest covers wrong step
 * lines, exact number text and record files that cannot be written.
 */
using System.Numerics;
using NeonVolley.Engine;
using Xunit;

namespace NeonVolley.Engine.Tests.Hosting;

/// <summary>A recorded play: each frame's time step with its pointer events, written by one host and replayed by another.</summary>
public class PlayRecordTests : IDisposable
{
    /// <summary>
    /// A new name for each test instance keeps runs side by side out of each other's files.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "nv-record-" + Guid.NewGuid().ToString("N"));

    public PlayRecordTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A folder that cannot be removed must not fail a test that has passed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// A host with a script plays it back, and one with a record path writes what it runs; the
    /// first host of the replay test does both.
    /// </summary>
    HeadlessHost Host(InputScript? script = null, string? record = null) =>
        new(new HostOptions { Headless = true, DataDir = dir, RecordPath = record }) { Script = script };

    [Fact]
    public void AHeadlessReplayRunsTheRecordedFramesWithTheirStepsAndEvents()
    {
        string path = Path.Combine(dir, "play.rec");
        // Uneven steps, as a window's are, and events on frames that do not follow each other.
        float[] steps = { 0.016f, 0.031f, 0.0087f, 0.25f, 0.0166667f };
        // Frame 1 has no event and frame 3 only a window event, so the record must hold steps for
        // frames without pointer input too.
        var input = InputScript.Parse("2 0 down 10.5 20.25\n2 0 move 11 21\n3 focus lost\n4 focus back\n4 3 move 7 8\n5 0 up 12 22\n");
        var applied = new List<(long, PointerEvent)>();
        double recordedRealTime;
        using (var host = Host(input, path))
        {
            host.Start(null);
            foreach (var s in steps)
            {
                host.Step(s);
                // FramesRun has already counted the step just made, so the first frame is stored
                // as 1, the numbering scripts use.
                foreach (var e in Input.FrameEvents) applied.Add((host.FramesRun, e));
            }
            recordedRealTime = Time.RealTime;
        }
        // The using block has ended, so the first host is disposed before its file is read.
        var replay = InputScript.Load(path);
        Assert.True(replay.HasSteps);
        Assert.Equal(steps.Length, replay.LastStepFrame);
        Assert.Equal(applied, replay.Events);
        Assert.Equal(input.HostEvents, replay.HostEvents);

        using var again = Host(replay);
        again.Start(null);
        var replayed = new List<(long, PointerEvent)>();
        var seenSteps = new List<float>();
        while (again.FramesRun < replay.LastStepFrame)
        {
            // Read before Step, as it gives the step of the frame about to run.
            float dt = again.NextFrameTime;
            seenSteps.Add(dt);
            again.Step(dt);
            foreach (var e in Input.FrameEvents) replayed.Add((again.FramesRun, e));
        }
        // Steps and positions are compared without tolerance: the text must give back the very
        // same floats.
        Assert.Equal(steps, seenSteps);
        Assert.Equal(applied, replayed);
        // The frame while the focus was away is paused in both runs alike.
        Assert.Equal(recordedRealTime, Time.RealTime);
    }

    [Fact]
    public void RunStopsAtTheLastRecordedFrameAndFallsBackToTheFixedStepElsewhere()
    {
        var script = InputScript.Parse("1 dt 0.05\n2 dt 0.1\n3 0 down 1 1\n4 dt 0.02\n");
        using var host = Host(script);
        host.Start(null);
        Assert.Equal(0.05f, host.NextFrameTime);
        Assert.Equal(0, host.Run());
        Assert.Equal(4, host.FramesRun);
        // Frame 3 has an event but no dt line, so it runs at the fixed FrameTime. The others add
        // 0.05, 0.1 and 0.02.
        Assert.Equal(0.05 + 0.1 + HeadlessHost.FrameTime + 0.02, Time.RealTime, 5);
    }

    /// <summary>
    /// A frame may hold several events but only one step, so a second dt line for frame 2 is an
    /// error.
    /// </summary>
    [Theory]
    [InlineData("1 dt", "input:1: expected")]
    [InlineData("0 dt 0.1", "frame '0'")]
    [InlineData("1 dt -0.1", "time step '-0.1'")]
    [InlineData("1 dt 61", "time step '61'")]
    [InlineData("1 dt NaN", "time step 'NaN'")]
    [InlineData("2 dt 0.1\n2 dt 0.1", "input:2: the time step of frame 2 comes after that of frame 2")]
    public void MalformedStepLinesNameTheLine(string text, string expected)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void LinesRoundTripExactly()
    {
        // One third and 959.99994 change if digits are dropped, so a format that rounds would fail
        // here.
        var e = new PointerEvent(2, PointerPhase.Move, new Vector2(1f / 3f, 959.99994f));
        var script = InputScript.Parse(InputScript.FormatEvent(7, e) + "\n" + InputScript.FormatStep(7, 1f / 60f) + "\n");
        Assert.Equal((7L, e), script.Events[0]);
        Assert.Equal(1f / 60f, script.StepFor(7, 0f));
    }

    [Fact]
    public void ARecordFileThatCannotBeWrittenIsNamed()
    {
        // A plain file stands where the path needs a folder, so the record cannot be opened.
        string blocked = Path.Combine(dir, "file");
        File.WriteAllText(blocked, "");
        var e = Assert.Throws<InputScriptException>(() => PlayRecorder.Open(Path.Combine(blocked, "play.rec"), new HostOptions()));
        Assert.Contains("play.rec: cannot write the record file", e.Message);
    }

    [Fact]
    public void ARecordThatCannotBeWrittenStopsWithOneLineAndPlayGoesOn()
    {
        if (!File.Exists("/dev/full")) return; // Linux only: a device that is always full
        using var logs = new NeonVolley.Engine.Tests.Assets.LogCapture();
        using var host = Host(record: "/dev/full");
        host.Start(null);
        for (int i = 0; i < 200; i++) host.Step(0.016f);
        Assert.Equal(200, host.FramesRun);
        Assert.True(host.Recorder!.Stopped);
        // One warning for 200 frames: after the first failure the recorder stays stopped and does
        // not try again each frame.
        var line = Assert.Single(logs.Warnings);
        Assert.Contains("recording to '/dev/full' stopped at frame", line);
        Assert.Contains("play goes on", line);
    }
}
