using System.Numerics;

namespace NeonVolley.Engine;

/// <summary>
/// The player's sound controls on the pause screen: music volume and effects volume in <see cref="Steps"/> steps,
/// each a row of "-", a bar of segments and "+", and a mute switch. The mouse clicks a segment, "-", "+" or the
/// switch; the keys move the choice (up, down) and change it (left, right), M mutes anywhere. Laid out inside the
/// rectangle its host gives, so it fits whatever shape the host's layout has. Changes go to <see cref="AudioMixer"/>,
/// which tells whoever saves them.
/// </summary>
public sealed class SoundControls
{
    /// <summary>What the controls say, from the text table.</summary>
    public static class Labels
    {
        public static string Music => Strings.SoundMusic;
        public static string Effects => Strings.SoundEffects;
        public static string Sound => Strings.SoundLabel;
        public static string SoundOn => Strings.SoundOn;
        public static string SoundMuted => Strings.SoundMuted;
        public const string Down = "-";
        public const string Up = "+";
    }

    public const int Steps = 10;
    public const string ObjectName = "SoundControls";
    public enum Row { Music, Effects, Mute }

    static readonly Color Lit = new(0.1f, 0.85f, 1f, 1f);
    static readonly Color Unlit = new(0.08f, 0.11f, 0.2f, 0.96f);
    static readonly Color LitMuted = new(0.35f, 0.45f, 0.55f, 1f);
    static readonly Color Face = new(0.1f, 0.16f, 0.3f, 0.96f);
    static readonly Color Card = new(0.01f, 0.012f, 0.03f, 0.92f);
    static readonly Color Caption = new(0.94f, 0.97f, 1f, 1f);
    static readonly Color Dim = new(0.7f, 0.78f, 0.9f, 1f);

    sealed class VolumeRow
    {
        public Text Label = null!;
        public Button Down = null!, Up = null!;
        public Image[] Segments = null!;
        public Button[] SegmentButtons = null!;
    }

    readonly VolumeRow music, effects;
    readonly Text muteLabel;
    readonly Text muteCaption;

    public GameObject Root { get; }
    public Button MuteButton { get; }
    public Row Focus { get; private set; }

    SoundControls(GameObject root, VolumeRow music, VolumeRow effects, Text muteLabel, Button muteButton, Text muteCaption)
    {
        Root = root;
        this.music = music;
        this.effects = effects;
        this.muteLabel = muteLabel;
        MuteButton = muteButton;
        this.muteCaption = muteCaption;
    }

    /// <summary>Builds the controls under <paramref name="parent"/>, filling the rectangle of <paramref name="size"/> centred at <paramref name="centre"/> (the parent's units).</summary>
    public static SoundControls Create(Transform parent, Vector2 centre, Vector2 size)
    {
        var root = new GameObject(ObjectName, parent);
        root.AddComponent<RectTransform>().Place(new Vector2(0.5f), size, centre);
        // A card of its own, darker than the veil, so the controls read clearly over a bright floor.
        var card = root.AddComponent<Image>();
        card.Color = Card;
        card.RaycastTarget = false;
        float rowHeight = size.Y / 3f;
        float top = size.Y / 2f - rowHeight / 2f;
        SoundControls? self = null;
        var musicRow = BuildVolume(root.Transform, Row.Music, Labels.Music, new Vector2(0, top), size.X, rowHeight,
            step => self!.SetVolume(Row.Music, step));
        var effectsRow = BuildVolume(root.Transform, Row.Effects, Labels.Effects, new Vector2(0, top - rowHeight), size.X, rowHeight,
            step => self!.SetVolume(Row.Effects, step));

        var (labelWidth, _) = Columns(size.X, rowHeight);
        float y = top - 2 * rowHeight, h = rowHeight * 0.78f;
        var muteLabel = Label("MuteLabel", root.Transform, new Vector2(-size.X / 2 + labelWidth / 2, y), new Vector2(labelWidth, h), Labels.Sound, FontFor(h), Caption);
        float switchWidth = size.X - labelWidth;
        var face = Rect("Mute", root.Transform, new Vector2(size.X / 2 - switchWidth / 2, y), new Vector2(switchWidth, h)).GameObject.AddComponent<Image>();
        face.Color = Face;
        var muteButton = face.GameObject.AddComponent<Button>();
        muteButton.TargetGraphic = face;
        var caption = Label("Caption", face.Transform, Vector2.Zero, new Vector2(switchWidth, h), Labels.SoundOn, FontFor(h), Caption);
        caption.RectTransform.Stretch();

        self = new SoundControls(root, musicRow, effectsRow, muteLabel, muteButton, caption);
        muteButton.OnClick.AddListener(() => { self.Focus = Row.Mute; AudioMixer.ToggleMute(); self.Refresh(); });
        self.Refresh();
        return self;
    }

    /// <summary>The segment that sets a volume row to <paramref name="step"/> (1 … <see cref="Steps"/>).</summary>
    public Button StepButton(Row row, int step) => (row == Row.Music ? music : effects).SegmentButtons[step - 1];
    public Button DownButton(Row row) => (row == Row.Music ? music : effects).Down;
    public Button UpButton(Row row) => (row == Row.Music ? music : effects).Up;
    public string MuteCaption => muteCaption.Value;

    /// <summary>The step a setting shows: the nearest of 0 … <see cref="Steps"/>.</summary>
    public static int StepOf(float setting) => (int)MathF.Round(Math.Clamp(setting, 0f, 1f) * Steps);

    /// <summary>A key from the host while the controls are shown; true when it was theirs.</summary>
    public bool Key(HostEvent key)
    {
        switch (key)
        {
            case HostEvent.Up: Focus = Focus == Row.Music ? Row.Mute : Focus - 1; break;
            case HostEvent.Down: Focus = Focus == Row.Mute ? Row.Music : Focus + 1; break;
            case HostEvent.Left or HostEvent.Right:
                int delta = key == HostEvent.Right ? 1 : -1;
                if (Focus == Row.Mute) AudioMixer.ToggleMute();
                else SetVolume(Focus, StepOf(Volume(Focus)) + delta);
                break;
            default: return false;
        }
        Refresh();
        return true;
    }

    /// <summary>Shows the mixer's settings (after a change from anywhere, M included).</summary>
    public void Refresh()
    {
        if (!Root) return;
        bool muted = AudioMixer.Muted;
        Show(music, StepOf(AudioMixer.MusicVolume), muted, Focus == Row.Music);
        Show(effects, StepOf(AudioMixer.EffectsVolume), muted, Focus == Row.Effects);
        muteCaption.Value = muted ? Labels.SoundMuted : Labels.SoundOn;
        muteLabel.Color = Focus == Row.Mute ? Lit : Caption;
    }

    static float Volume(Row row) => row == Row.Music ? AudioMixer.MusicVolume : AudioMixer.EffectsVolume;

    void SetVolume(Row row, int step)
    {
        Focus = row;
        float value = Math.Clamp(step, 0, Steps) / (float)Steps;
        if (row == Row.Music) AudioMixer.MusicVolume = value;
        else AudioMixer.EffectsVolume = value;
        Refresh();
    }

    static void Show(VolumeRow row, int step, bool muted, bool focused)
    {
        for (int i = 0; i < row.Segments.Length; i++) row.Segments[i].Color = i < step ? (muted ? LitMuted : Lit) : Unlit;
        row.Label.Color = focused ? Lit : Caption;
    }

    // A row: the label, then "-", the bar, "+". Returns the label's width and the buttons' side.
    static (float Label, float Button) Columns(float width, float rowHeight) => (width * 0.3f, Math.Min(rowHeight * 0.78f, width * 0.12f));

    static VolumeRow BuildVolume(Transform parent, Row which, string label, Vector2 centre, float width, float rowHeight, Action<int> setStep)
    {
        var row = new VolumeRow();
        string name = which.ToString();
        int Current() => StepOf(Volume(which));
        var (labelWidth, side) = Columns(width, rowHeight);
        float left = centre.X - width / 2, h = rowHeight * 0.78f;
        row.Label = Label(name + "Label", parent, new Vector2(left + labelWidth / 2, centre.Y), new Vector2(labelWidth, h), label, FontFor(h), Caption);
        float x = left + labelWidth;
        row.Down = SmallButton(name + "Down", parent, new Vector2(x + side / 2, centre.Y), side, Labels.Down, () => setStep(Current() - 1));
        row.Up = SmallButton(name + "Up", parent, new Vector2(left + width - side / 2, centre.Y), side, Labels.Up, () => setStep(Current() + 1));
        float barLeft = x + side * 1.15f, barRight = left + width - side * 1.15f;
        float cell = (barRight - barLeft) / Steps;
        row.Segments = new Image[Steps];
        row.SegmentButtons = new Button[Steps];
        for (int i = 0; i < Steps; i++)
        {
            int step = i + 1;
            // A segment's button is the full cell, so the bar has no dead gaps; the lit part is drawn inside it.
            var cellRect = Rect(name + "Step" + step, parent, new Vector2(barLeft + cell * (i + 0.5f), centre.Y), new Vector2(cell, h));
            var hit = cellRect.GameObject.AddComponent<Image>();
            hit.Color = new Color(0, 0, 0, 0);
            var button = cellRect.GameObject.AddComponent<Button>();
            button.TargetGraphic = hit;
            // Clicking the lowest lit segment again turns the volume off, as a bar control usually does.
            button.OnClick.AddListener(() => setStep(step == 1 && Current() == 1 ? 0 : step));
            var seg = Rect("Segment", cellRect.Transform, Vector2.Zero, new Vector2(cell * 0.72f, h * (0.45f + 0.55f * step / Steps))).GameObject.AddComponent<Image>();
            seg.RaycastTarget = false;
            row.Segments[i] = seg;
            row.SegmentButtons[i] = button;
        }
        return row;
    }

    static int FontFor(float height) => Math.Max(18, (int)(height * 0.5f));

    // The overlay's own pieces, so the controls look like the rest of it.
    static RectTransform Rect(string name, Transform parent, Vector2 position, Vector2 size) => PauseOverlay.Rect(name, parent, position, size);

    static Text Label(string name, Transform parent, Vector2 position, Vector2 size, string value, int fontSize, Color color) =>
        PauseOverlay.Label(name, parent, position, size, value, fontSize, color);

    static Button SmallButton(string name, Transform parent, Vector2 position, float side, string caption, Action onClick)
    {
        var face = Rect(name, parent, position, new Vector2(side)).GameObject.AddComponent<Image>();
        face.Color = Face;
        var button = face.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        button.OnClick.AddListener(onClick);
        var label = Label("Caption", face.Transform, Vector2.Zero, new Vector2(side), caption, FontFor(side) + 8, Dim);
        label.RectTransform.Stretch();
        return button;
    }
}
