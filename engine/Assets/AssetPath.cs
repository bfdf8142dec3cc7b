namespace NeonVolley.Engine;

/// <summary>
/// Asset paths are relative, '/'-separated and stay inside the assets folder: no "..", no absolute or rooted paths,
/// and no symbolic link that leads out of the folder.
/// </summary>
public static class AssetPath
{
    /// <summary>Normalises a requested path ("a//b/./c" → "a/b/c", '\' read as '/'); false with the reason when it is refused.</summary>
    public static bool TryNormalize(string? path, out string normalized, out string error)
    {
        normalized = "";
        error = "";
        if (string.IsNullOrWhiteSpace(path)) { error = "the path is empty"; return false; }
        if (path.IndexOf('\0') >= 0) { error = "the path contains a NUL character"; return false; }
        string p = path.Replace('\\', '/');
        if (p.StartsWith('/') || p.StartsWith('~') || Path.IsPathRooted(path) || (p.Length >= 2 && p[1] == ':'))
        {
            error = "absolute paths are not allowed; use a path relative to the assets folder";
            return false;
        }
        var parts = new List<string>();
        foreach (var part in p.Split('/'))
        {
            if (part.Length == 0 || part == ".") continue;
            if (part == "..") { error = "'..' would leave the assets folder"; return false; }
            parts.Add(part);
        }
        if (parts.Count == 0) { error = "the path names no file"; return false; }
        normalized = string.Join('/', parts);
        return true;
    }

    /// <summary>
    /// The file for a normalised path: the path itself when it already ends in one of the extensions, else the path
    /// with each extension in turn. Null when none exists. A file that resolves outside the root is refused.
    /// </summary>
    internal static string? Find(string root, string normalized, IReadOnlyList<string> extensions, out string? refusal)
    {
        refusal = null;
        string basePath = Path.Combine(root, normalized.Replace('/', Path.DirectorySeparatorChar));
        string ext = Path.GetExtension(normalized);
        if (ext.Length > 0 && Contains(extensions, ext) && File.Exists(basePath)) return Checked(root, basePath, out refusal);
        foreach (var e in extensions)
        {
            string candidate = basePath + e;
            if (File.Exists(candidate)) return Checked(root, candidate, out refusal);
        }
        return null;
    }

    static bool Contains(IReadOnlyList<string> extensions, string ext)
    {
        foreach (var e in extensions) if (string.Equals(e, ext, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    static string? Checked(string root, string file, out string? refusal)
    {
        refusal = null;
        try
        {
            string realRoot = RealPath(Path.GetFullPath(root));
            string realFile = RealPath(Path.GetFullPath(file));
            string prefix = realRoot.EndsWith(Path.DirectorySeparatorChar) ? realRoot : realRoot + Path.DirectorySeparatorChar;
            if (realFile.StartsWith(prefix, StringComparison.Ordinal)) return file;
            refusal = "it is a link that leads outside the assets folder";
        }
        catch (IOException e) { refusal = "its location cannot be resolved: " + e.Message; }
        return null;
    }

    /// <summary>The path with every symbolic link resolved, component by component (like realpath).</summary>
    internal static string RealPath(string fullPath)
    {
        string root = Path.GetPathRoot(fullPath) ?? "/";
        var pending = new Stack<string>();
        PushParts(pending, fullPath[root.Length..]);
        string current = root;
        int links = 0;
        while (pending.Count > 0)
        {
            string part = pending.Pop();
            if (part.Length == 0 || part == ".") continue;
            if (part == "..") { current = Path.GetDirectoryName(current) ?? root; continue; }
            string next = Path.Combine(current, part);
            string? target;
            try { target = new FileInfo(next).LinkTarget; }
            catch (UnauthorizedAccessException) { target = null; }
            if (target == null) { current = next; continue; }
            if (++links > 40) throw new IOException("too many levels of symbolic links");
            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target) ?? root;
                target = target[current.Length..];
            }
            PushParts(pending, target);
        }
        return current;
    }

    static void PushParts(Stack<string> stack, string path)
    {
        var parts = path.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        for (int i = parts.Length - 1; i >= 0; i--) stack.Push(parts[i]);
    }
}
