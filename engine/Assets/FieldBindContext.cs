namespace NeonVolley.Engine;

/// <summary>
/// Where bound values come from, for messages (file, line, JSON path), and how names of scene objects are found.
/// </summary>
public sealed class FieldBindContext
{
    readonly string? text;
    JsonLineMap? lines;

    /// <summary>The authored file, as shown in messages ("Levels/Level_001.json").</summary>
    public string File { get; }
    /// <summary>Finds a scene object by the name an authored reference gives; null when there is none.</summary>
    public Func<string, GameObject?> FindObject { get; }
    /// <summary>Problems reported so far (each one logged as a warning).</summary>
    public int WarningCount { get; private set; }

    public FieldBindContext(string file, string? text = null, Func<string, GameObject?>? findObject = null)
    {
        File = file;
        this.text = text;
        FindObject = findObject ?? (name => Scene.Current?.Find(name));
    }

    /// <summary>"file:line" for the JSON path, when the line is known.</summary>
    public string Where(string path)
    {
        if (text == null) return File;
        lines ??= JsonLineMap.Build(text);
        return lines.Where(File, path);
    }

    /// <summary>The object being bound, named in every warning ("object 'Enemy (3)'"); null for none.</summary>
    public string? Subject { get; set; }

    /// <summary>Logs one problem with the file, line and JSON path; binding goes on.</summary>
    public void Warn(string path, string message)
    {
        WarningCount++;
        string subject = Subject != null ? $"object '{Printable.Escape(Subject, 60)}': " : "";
        Log.Warning($"{Where(path)}: {subject}{message} ({path})");
    }
}
