namespace NeonVolley.Engine;

/// <summary>Keeps what the UI would draw, for headless runs and tests.</summary>
public sealed class NullUiRenderer : IUiRenderer
{
    readonly List<UiDrawCommand> last = new();

    /// <summary>The commands of the last submitted frame, back to front.</summary>
    public IReadOnlyList<UiDrawCommand> LastFrame => last;
    public int FramesSubmitted { get; private set; }

    public void Submit(UiDrawList frame)
    {
        FramesSubmitted++;
        last.Clear();
        var commands = frame.Commands;
        for (int i = 0; i < commands.Length; i++) last.Add(commands[i]);
    }

    /// <summary>The last frame's text command showing exactly this string, if any.</summary>
    public UiDrawCommand? FindText(string value)
    {
        for (int i = 0; i < last.Count; i++)
            if (last[i].Kind == UiDrawKind.Text && last[i].Text!.Source == value && !last[i].IgnoreTextColors) return last[i];
        return null;
    }

    /// <summary>The last frame's commands drawn for a graphic, effects included.</summary>
    public int CountFor(Graphic graphic)
    {
        int n = 0;
        for (int i = 0; i < last.Count; i++) if (last[i].Source == graphic) n++;
        return n;
    }
}
