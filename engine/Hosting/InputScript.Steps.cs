using System.Globalization;

namespace NeonVolley.Engine;

// A recorded play: each frame's time step next to its pointer events, so a replay runs the same frames the window ran.
// Lines "frame dt seconds"; a frame without one runs at the host's own step. Scripts can also be written in code
// (the bot does), in which case they hold what was appended so far.
public sealed partial class InputScript
{
    public const string StepKeyword = "dt";
    /// <summary>Longest time step a line may give; the engine clamps long frames anyway.</summary>
    public const float MaxStepSeconds = 60f;

    readonly List<(long Frame, float Seconds)> steps = new();
    int nextStep;

    public bool HasSteps => steps.Count > 0;
    /// <summary>The last frame with a recorded time step (0 when there is none).</summary>
    public long LastStepFrame => steps.Count == 0 ? 0 : steps[^1].Frame;

    void ParseStep(long frame, string text, string where)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float seconds) || !float.IsFinite(seconds)
            || seconds < 0f || seconds > MaxStepSeconds)
            throw new InputScriptException($"{where}: time step '{Printable.Escape(text, 40)}' is not a number of seconds from 0 to {MaxStepSeconds.ToString(CultureInfo.InvariantCulture)}");
        if (steps.Count > 0 && frame <= steps[^1].Frame)
            throw new InputScriptException($"{where}: the time step of frame {frame} comes after that of frame {steps[^1].Frame}; one step a frame, in frame order");
        steps.Add((frame, seconds));
    }

    /// <summary>The recorded time step of <paramref name="frame"/>, or <paramref name="fallback"/>. Frames are asked in order.</summary>
    public float StepFor(long frame, float fallback)
    {
        while (nextStep < steps.Count && steps[nextStep].Frame < frame) nextStep++;
        return nextStep < steps.Count && steps[nextStep].Frame == frame ? steps[nextStep].Seconds : fallback;
    }

    /// <summary>Adds an event for a frame not yet fed (a script written while it plays).</summary>
    public void Append(long frame, PointerEvent e)
    {
        if (events.Count > 0 && frame < events[^1].Frame)
            throw new InputScriptException($"appended frame {frame} comes before frame {events[^1].Frame}");
        events.Add((frame, e));
    }

    public static string FormatEvent(long frame, PointerEvent e)
    {
        string phase = e.Phase switch { PointerPhase.Down => "down", PointerPhase.Up => "up", _ => "move" };
        return string.Create(CultureInfo.InvariantCulture, $"{frame} {e.PointerId} {phase} {e.Position.X:R} {e.Position.Y:R}");
    }

    public static string FormatHostEvent(long frame, HostEvent e) => string.Create(CultureInfo.InvariantCulture, $"{frame} {e switch
    {
        HostEvent.FocusLost => "focus lost",
        HostEvent.FocusBack => "focus back",
        _ => "key " + KeyName(e),
    }}");

    public static string FormatStep(long frame, float seconds) =>
        string.Create(CultureInfo.InvariantCulture, $"{frame} {StepKeyword} {seconds:R}");
}
