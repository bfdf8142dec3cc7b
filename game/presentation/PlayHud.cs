using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// The heads-up display of play: the level number at the top, under it the boss's health bar on a boss level, and
/// the knife budget as a row of pips near the bottom that empties while the finger draws and refills pip by pip
/// during the recharge. Drawn under the screen overlays.
/// </summary>
public sealed class PlayHud : Behaviour
{
    public const string CanvasName = "HudCanvas";
    public const int SortingOrder = 80;

    public Color levelTextColor = new(0.85f, 0.95f, 1f, 0.8f);
    public Color pipFullColor = new(0.55f, 0.95f, 1f, 0.95f);
    public Color pipRefillColor = new(0.4f, 0.6f, 1f, 0.7f);
    public Color pipEmptyColor = new(1f, 1f, 1f, 0.16f);
    /// <summary>Centre of the pip row above the bottom edge, reference pixels (1080 × 1920).</summary>
    public float pipRowHeight = 250f;
    public float pipRowWidth = 760f;

    BulletTimeManager? bulletTime;
    Text? levelLabel;
    BossHealthBar? bossBar;
    Image[] pips = Array.Empty<Image>();
    int shownKnives = -1;
    BulletTimeManager.State shownState;

    public Text? LevelLabel => levelLabel;
    public BossHealthBar? BossBar => bossBar;
    public IReadOnlyList<Image> Pips => pips;
    /// <summary>How many pips show as filled.</summary>
    public int FilledPips => shownKnives < 0 ? 0 : shownKnives;

    /// <summary>Builds the display for a level number (1 is the first; 0 or less hides the label) and a budget.</summary>
    public void Init(int levelNumber, BulletTimeManager? bulletTime)
    {
        this.bulletTime = bulletTime;
        if (levelLabel == null) Build(bulletTime != null ? bulletTime.MaxKnives : 0);
        levelLabel!.Value = levelNumber > 0 ? Strings.HudLevel(levelNumber) : "";
        shownKnives = -1;
        ManualUpdate();
    }

    /// <summary>Shows the health bar of the level's boss while it lives; a level without one keeps it hidden.</summary>
    public void BindBoss(Level? level)
    {
        if (levelLabel == null) Build(bulletTime != null ? bulletTime.MaxKnives : 0);
        bossBar!.Bind(level);
    }

    public void ManualUpdate()
    {
        bossBar?.ManualUpdate();
        if (bulletTime == null || !bulletTime || pips.Length == 0) return;
        int n = Math.Clamp(bulletTime.CurrentKnives, 0, pips.Length);
        var state = bulletTime.CurrentState;
        if (n == shownKnives && state == shownState) return;
        shownKnives = n;
        shownState = state;
        var filled = state == BulletTimeManager.State.Recharging ? pipRefillColor : pipFullColor;
        for (int i = 0; i < pips.Length; i++) pips[i].Color = i < n ? filled : pipEmptyColor;
    }

    void Build(int pipCount)
    {
        var canvasObject = Canvas.CreateScreen(CanvasName, SortingOrder, Transform).GameObject;

        levelLabel = UiKit.Label(canvasObject.Transform, "Level", "", 52, levelTextColor);
        levelLabel.Style = FontStyle.Bold;
        levelLabel.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(600f, 90f), new Vector2(0f, -120f));
        UiKit.Glow(levelLabel, new Color(0.1f, 0.6f, 1f, 0.7f), 8f);
        bossBar = new BossHealthBar(canvasObject.Transform, 172f);

        var row = new GameObject("KnifePips", canvasObject.Transform);
        row.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(pipRowWidth, 24f), new Vector2(0f, pipRowHeight));
        pips = new Image[pipCount];
        float pitch = pipCount > 1 ? pipRowWidth / pipCount : 0f;
        float size = MathF.Min(18f, pitch * 0.72f);
        for (int i = 0; i < pipCount; i++)
        {
            var pip = new GameObject("Pip", row.Transform).AddComponent<Image>();
            pip.Sprite = UiKit.RoundedRect;
            pip.RaycastTarget = false;
            pip.Color = pipFullColor;
            pip.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(size, size), new Vector2(pitch * (i + 0.5f), 0f));
            pips[i] = pip;
        }
    }
}
