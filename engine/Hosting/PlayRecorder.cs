namespace NeonVolley.Engine;

/// <summary>
/// Writes a play as it happens (--record): each frame's time step, its window events (focus, Esc) and the pointer
/// events the frame applied, in the text form <see cref="InputScript"/> reads, so a headless replay runs the same
/// frames with the same input. F11 is left out: it resizes the window, which a headless replay cannot follow.
/// </summary>
public sealed class PlayRecorder : IDisposable
{
    const int FlushEveryFrames = 60;
    readonly StreamWriter writer;
    readonly List<HostEvent> hostEvents = new();
    long framesSinceFlush;
    bool stopped;

    /// <summary>Whether recording stopped because the file could not be written (play went on).</summary>
    public bool Stopped => stopped;

    public string Path { get; }

    PlayRecorder(string path, StreamWriter writer) { Path = path; this.writer = writer; }

    /// <summary>Creates (or replaces) the record file. Throws <see cref="InputScriptException"/> naming the file when it cannot be written.</summary>
    public static PlayRecorder Open(string path, HostOptions options)
    {
        StreamWriter writer;
        try
        {
            string? dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            writer = new StreamWriter(path, append: false) { NewLine = "\n" };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new InputScriptException($"{path}: cannot write the record file: {e.Message}");
        }
        writer.WriteLine("# Neon Volley play: 'frame dt seconds' is a frame's time step, 'frame ID down|move|up x y' its pointer events");
        writer.WriteLine($"# replay: --headless --input {System.IO.Path.GetFileName(path)} {ReplayOptions(options)}");
        return new PlayRecorder(path, writer);
    }

    /// <summary>The options a replay needs to see the same screen, randomness, start and levels.</summary>
    public static string ReplayOptions(HostOptions o)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        string s = string.Create(inv, $"--size {o.Width}x{o.Height} --seed {o.Seed} --scene {o.Scene}");
        if (o.Level is { } level) s += string.Create(inv, $" --level {level}");
        return o.NoBosses ? s + " --no-bosses" : s;
    }

    /// <summary>A window event of the frame being stepped (the window notes it just before the step, a script during it).</summary>
    public void Note(HostEvent e) => hostEvents.Add(e);

    /// <summary>After a frame: its time step and the events it applied.</summary>
    public void Capture(long frame, float realDelta)
    {
        if (stopped) { hostEvents.Clear(); return; }
        try
        {
            writer.WriteLine(InputScript.FormatStep(frame, realDelta));
            foreach (var e in hostEvents) writer.WriteLine(InputScript.FormatHostEvent(frame, e));
            hostEvents.Clear();
            var events = Input.FrameEvents;
            for (int i = 0; i < events.Count; i++) writer.WriteLine(InputScript.FormatEvent(frame, events[i]));
            if (++framesSinceFlush >= FlushEveryFrames) { writer.Flush(); framesSinceFlush = 0; }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk ends the record, not the play.
            Stop();
            Log.Error($"PlayRecorder: recording to '{Printable.Escape(Path)}' stopped at frame {frame}: {e.Message}; play goes on");
        }
    }

    void Stop()
    {
        stopped = true;
        hostEvents.Clear();
        try { writer.Dispose(); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        if (stopped) return;
        try { writer.Dispose(); }
        catch (IOException e) { Log.Error($"PlayRecorder: the record file '{Printable.Escape(Path)}' could not be finished: {e.Message}"); }
    }
}
