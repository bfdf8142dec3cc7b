using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// The boss part of the heads-up display: the boss's name and a slim bar under the level number that drains with its
/// hit points and flashes white on each hit. Reads a horizon boss or a modular boss (the explodable one included);
/// hidden on a level without one and from the boss's death on. Built once; an update only moves and tints.
/// </summary>
public sealed class BossHealthBar
{
    public const float BarWidth = 640f;
    public const float BarHeight = 18f;
    /// <summary>Real seconds a hit's white flash takes to fade.</summary>
    public const float FlashDuration = 0.14f;

    static readonly Color NameColor = new(1f, 0.8f, 0.9f, 0.9f);
    static readonly Color GlowColor = new(1f, 0.15f, 0.5f, 0.75f);
    static readonly Color TrackColor = new(1f, 1f, 1f, 0.14f);
    static readonly Color FillColor = new(1f, 0.25f, 0.55f, 0.95f);
    static readonly Color FlashColor = new(1f, 1f, 1f, 1f);

    readonly GameObject root;
    readonly Text nameLabel;
    readonly Image fill;
    HorizonBoss? horizon;
    BossController? modular;
    int shownHp = -1;
    float flash;

    public GameObject Root => root;
    public Text NameLabel => nameLabel;
    public Image Fill => fill;
    public bool Visible => root.ActiveSelf;
    /// <summary>The share of the bar that shows filled, 0..1.</summary>
    public float FillFraction { get; private set; }
    /// <summary>The white flash's strength, 1 at a hit down to 0.</summary>
    public float Flash => flash;

    /// <summary>Builds the hidden bar under a canvas, its top <paramref name="top"/> reference pixels below the screen's top.</summary>
    public BossHealthBar(Transform canvas, float top)
    {
        root = new GameObject("BossBar", canvas);
        root.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(BarWidth, 90f), new Vector2(0f, -top - 45f));

        nameLabel = UiKit.Label(root.Transform, "BossName", "", 34, NameColor);
        nameLabel.Style = FontStyle.Bold;
        nameLabel.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(BarWidth, 44f), new Vector2(0f, -22f));
        UiKit.Glow(nameLabel, GlowColor, 8f);

        var track = Plate("BossTrack", root.Transform, TrackColor);
        track.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(BarWidth, BarHeight), new Vector2(0f, BarHeight * 0.5f + 8f));
        fill = Plate("BossFill", track.Transform, FillColor);
        fill.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(BarWidth, BarHeight));
        fill.RectTransform.Pivot = new Vector2(0f, 0.5f);
        root.SetActive(false);
    }

    static Image Plate(string name, Transform parent, Color color)
    {
        var image = new GameObject(name, parent).AddComponent<Image>();
        image.Sprite = UiKit.RoundedRect;
        image.Type = ImageType.Sliced;
        image.SliceBorder = new Vector4(18f, 18f, 18f, 18f);
        image.RaycastTarget = false;
        image.Color = color;
        return image;
    }

    /// <summary>
    /// Follows the level's boss: its first horizon boss, else its first modular boss. The name is the world's name
    /// without its "Boss: " prefix, in capitals; "BOSS" when the level names none.
    /// </summary>
    public void Bind(Level? level)
    {
        horizon = null;
        modular = null;
        if (level != null)
        {
            foreach (var b in level.Bosses) if (b != null && b) { horizon = b; break; }
            if (horizon == null)
                foreach (var e in level.ModularEnemies) if (e is BossController c && c) { modular = c; break; }
        }
        nameLabel.Value = NameOf(level?.Meta?.worldName);
        shownHp = -1;
        flash = 0f;
        ManualUpdate();
    }

    internal static string NameOf(string? worldName)
    {
        const string prefix = "Boss:";
        var name = (worldName ?? "").Trim();
        if (name.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) name = name[prefix.Length..].Trim();
        return name.Length > 0 ? name.ToUpperInvariant() : Strings.BossFallbackName;
    }

    public void ManualUpdate()
    {
        if (!Read(out int hp, out int max))
        {
            if (root.ActiveSelf) root.SetActive(false);
            return;
        }
        if (!root.ActiveSelf) root.SetActive(true);
        if (shownHp >= 0 && hp < shownHp) flash = 1f;
        else flash = MathF.Max(0f, flash - Time.UnscaledDeltaTime / FlashDuration);
        if (hp != shownHp)
        {
            shownHp = hp;
            FillFraction = Math.Clamp(hp / (float)Math.Max(max, 1), 0f, 1f);
            fill.RectTransform.SizeDelta = new Vector2(BarWidth * FillFraction, BarHeight);
        }
        fill.Color = Color.Lerp(FillColor, FlashColor, flash);
    }

    // False when there is no living boss to show.
    bool Read(out int hp, out int max)
    {
        if (horizon != null && horizon && horizon.Initialized && !horizon.IsDead)
        {
            hp = horizon.CurrentHp; max = horizon.MaxHp;
            return hp > 0;
        }
        if (modular != null && modular && !modular.IsDead)
        {
            hp = modular.BossHp; max = modular.BossMaxHp;
            return hp > 0;
        }
        hp = max = 0;
        return false;
    }
}
