using System.Numerics;

namespace NeonVolley.Engine;

/// <summary>
/// The paused screen: a dim veil over the frozen game that takes every pointer, a "Paused" title, Resume and Quit
/// buttons and the player's <see cref="SoundControls"/>, in the language of the text table. Canvas units of the
/// 1080 × 1920 reference screen, laid out in a centred column that fits it; it survives level changes and is hidden,
/// not destroyed, when play resumes.
/// </summary>
public sealed class PauseOverlay
{
    public const string ObjectName = "PauseOverlay";
    public const int SortingOrder = 30000;
    static readonly Color Veil = new(0.01f, 0.015f, 0.04f, 0.78f);
    static readonly Color Accent = new(0.1f, 0.85f, 1f, 1f);
    static readonly Color ButtonFace = new(0.1f, 0.16f, 0.3f, 0.96f);
    static readonly Color Caption = new(0.94f, 0.97f, 1f, 1f);

    public GameObject Root { get; }
    public Button ResumeButton { get; }
    public Button QuitButton { get; }
    public SoundControls Sound { get; }
    public bool Visible => Root && Root.ActiveSelf;

    PauseOverlay(GameObject root, Button resume, Button quit, SoundControls sound)
    {
        Root = root;
        ResumeButton = resume;
        QuitButton = quit;
        Sound = sound;
    }

    public static PauseOverlay Create(Action resume, Action quit)
    {
        var root = Canvas.CreateScreen(ObjectName, SortingOrder).GameObject;
        root.DontDestroyOnLoad();

        var veil = Rect("Veil", root.Transform, Vector2.Zero, Vector2.Zero).GameObject.AddComponent<Image>();
        veil.RectTransform.Stretch();
        veil.Color = Veil;

        Label("Title", root.Transform, new Vector2(0, 230), new Vector2(900, 180), Strings.PauseTitle, 132, Accent);
        Label("Hint", root.Transform, new Vector2(0, 80), new Vector2(900, 80), Strings.PauseHint, 44, new Color(0.7f, 0.78f, 0.9f, 1f));
        var resumeButton = MakeButton("Resume", root.Transform, new Vector2(0, -110), Strings.PauseResume, resume);
        var quitButton = MakeButton("Quit", root.Transform, new Vector2(0, -300), Strings.PauseQuit, quit);
        // Above the title: the lower half stays the veiled floor and the two buttons.
        var sound = SoundControls.Create(root.Transform, new Vector2(0, 560), new Vector2(900, 330));
        root.SetActive(false);
        return new PauseOverlay(root, resumeButton, quitButton, sound);
    }

    public void Show()
    {
        if (!Root) return;
        Sound.Refresh();
        Root.SetActive(true);
    }
    public void Hide() { if (Root) Root.SetActive(false); }

    internal static RectTransform Rect(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.Place(new Vector2(0.5f), size, position);
        return rt;
    }

    internal static Text Label(string name, Transform parent, Vector2 position, Vector2 size, string value, int fontSize, Color color)
    {
        var text = Rect(name, parent, position, size).GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = color;
        text.RaycastTarget = false;
        text.ShrinkToFit = true;
        return text;
    }

    static Button MakeButton(string name, Transform parent, Vector2 position, string caption, Action onClick)
    {
        var size = new Vector2(560, 150);
        var face = Rect(name, parent, position, size).GameObject.AddComponent<Image>();
        face.Color = ButtonFace;
        var button = face.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        button.OnClick.AddListener(onClick);
        var label = Label("Caption", face.Transform, Vector2.Zero, size, caption, 64, Caption);
        label.RectTransform.Stretch();
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return button;
    }
}
