using NeonVolley.Engine;

namespace Qelto.HyperCasual;

/// <summary>
/// A secret tap sequence on a 3 × 3 grid of screen cells. It sits among the UI ray-casters so it sees every pointer
/// event the UI processes, and never reports a hit, so nothing underneath notices it. The cell in column c (from the
/// left) and row r (from the bottom) carries the digit 1 + c + 3r.
/// </summary>
public sealed class HiddenCommand : Raycaster
{
    const int GridSize = 3;

    /// <summary>The event camera; the scene's main camera when none is set.</summary>
    public Camera? camera;
    /// <summary>Digits 1 to 9. Empty means the command can never fire.</summary>
    public string password = "";
    /// <summary>Called when the last entered digits equal the password.</summary>
    public Action? onMatch;

    // The last entered digits, as many as the password has; shifted left on each press.
    char[] word = Array.Empty<char>();
    bool down;

    /// <summary>The digits entered so far (blanks before the first presses).</summary>
    public string Word => new(word);

    public override Camera? EventCamera => camera != null && camera ? camera : Camera.Main;

    protected override void Awake() => Prepare();

    protected override void Start() => Prepare();

    /// <summary>An empty password becomes nine blanks, which no digit sequence can equal.</summary>
    void Prepare()
    {
        if (string.IsNullOrEmpty(password)) password = new string(' ', 9);
        if (word.Length != password.Length)
        {
            word = new char[password.Length];
            Array.Fill(word, ' ');
        }
    }

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        bool pressed = eventData.IsPointerDown;
        bool wasDown = down;
        down = pressed;
        if (pressed && !wasDown) Press(eventData.Position.X, eventData.Position.Y);
    }

    /// <summary>One press at a screen position in pixels from the bottom-left.</summary>
    public void Press(float x, float y)
    {
        Prepare();
        var cam = EventCamera;
        float width = cam != null ? cam.PixelWidth : Screen.Width;
        float height = cam != null ? cam.PixelHeight : Screen.Height;
        if (!(width > 0f) || !(height > 0f)) return;
        int column = (int)MathF.Floor(x * GridSize / width);
        int row = (int)MathF.Floor(y * GridSize / height);
        if (column < 0 || column >= GridSize || row < 0 || row >= GridSize) return;
        if (word.Length == 0) return;
        Array.Copy(word, 1, word, 0, word.Length - 1);
        word[^1] = (char)('1' + column + GridSize * row);
        if (onMatch != null && Matches()) onMatch();
    }

    bool Matches()
    {
        if (word.Length != password.Length) return false;
        for (int i = 0; i < word.Length; i++) if (word[i] != password[i]) return false;
        return true;
    }
}
