/*
 * Reports the shield bearer's state through log lines and an on-screen label, reading the shield
 * fields without changing them. The Log methods write whenever they are called and do not test
 * debugLog themselves. LateUpdate drives the label: DrawDebugLabel projects a point above the
 * feet, and EnsureDebugLabel builds the canvas the first time that point is on screen. After that
 * the label is hidden by disabling its canvas and reused.
 */
using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

// Development output of the shield bearer, switched by debugLog (log lines) and debugDraw (a label over its head in
// the colour of its state). Shipping templates switch both off.
public partial class EnemyShield
{
    public const string DebugLabelName = "ShieldDebugLabel";
    public static readonly Color BlockingLabelColor = new(0f, 1f, 1f);
    public static readonly Color WalkingLabelColor = new(1f, 0.92156863f, 0.015686275f);
    public static readonly Color BrokenLabelColor = new(0.5f, 0.5f, 0.5f);
    const float LabelHeightAboveFeet = 2f;
    static readonly Vector2 LabelSize = new(200f, 130f);
    const float LabelLeftOfPoint = 90f;

    Canvas? debugCanvas;
    Text? debugText;

    /// <summary>The diagnostic label, once <see cref="debugDraw"/> has shown it.</summary>
    public Text? DebugLabel => debugText;

    void LogKnifeStuck(int added, int volley) =>
        Log.Info($"[EnemyShield/{Name}] knife stuck +{added} (volley={volley}) → accum={shieldDamageAccumulator}/{shieldHp} phase={phase}");

    void LogThreshold() => Log.Info($"[EnemyShield/{Name}] threshold reached → BREAK NOW (volley={brokenVolleyId} marked immune)");

    void LogBreak() => Log.Info("[EnemyShield/" + Name + "] *** SHIELD BREAK *** detaching shield + playing hit reaction");

    void LogHitReaction(string when)
    {
        // A missing animator or controller is logged as "null", and a missing animator gives hash
        // 0, so logging works on a bare object.
        string controller = animator != null && animator.Controller != null ? animator.Controller.Name : "null";
        int hash = animator != null ? animator.CurrentStateHash : 0;
        Log.Info($"[EnemyShield/{Name}] BreakShield: {when}-PlayHitReaction controller={controller} stateHash={hash}");
    }

    void LogBulletTimeStart(float timeScale) =>
        Log.Info($"[EnemyShield/{Name}] bullet-time START (timeScale={timeScale:F3}) accum carry={shieldDamageAccumulator}/{shieldHp}");

    protected override void LateUpdate()
    {
        // Switching debugDraw off during play hides an existing label on the next pass.
        if (debugDraw) DrawDebugLabel();
        else if (debugCanvas != null) debugCanvas.Enabled = false;
    }

    void DrawDebugLabel()
    {
        var cam = Camera.Main;
        bool visible = false;
        var screen = Vector3.Zero;
        if (!IsDead && cam != null)
        {
            screen = cam.WorldToScreenPoint(Transform.Position + Vector3.UnitY * LabelHeightAboveFeet);
            // Z must be positive because a point behind the camera can still project to X and Y
            // within the screen.
            visible = screen.Z > 0f && screen.X >= 0f && screen.X <= cam.PixelWidth && screen.Y >= 0f && screen.Y <= cam.PixelHeight;
        }
        if (!visible)
        {
            if (debugCanvas != null) debugCanvas.Enabled = false;
            return;
        }
        EnsureDebugLabel();
        debugCanvas!.Enabled = true;
        var rect = debugText!.RectTransform;
        // The pivot is the top left corner, so the box extends right and down from here: a point
        // at X 400 puts its left edge at 310 and its right edge at 510.
        rect.AnchoredPosition = new Vector2(screen.X - LabelLeftOfPoint, screen.Y);
        // Broken is tested first, so it wins over blocking.
        debugText.Color = shieldBroken ? BrokenLabelColor : IsBlocking ? BlockingLabelColor : WalkingLabelColor;
        debugText.Value =
            $"[{Name}]\nphase: {phase}\nbroken: {shieldBroken}\nshield HP: {shieldDamageAccumulator}/{shieldHp}\n" +
            $"timeScale: {Time.TimeScale:F3}  bullet:{wasInBulletTime}\nisBlocking: {IsBlocking}  isInv: {IsInvulnerable}";
    }

    void EnsureDebugLabel()
    {
        // Canvas and text are created together, so testing the canvas also covers the text that
        // DrawDebugLabel uses without a null check.
        if (debugCanvas != null) return;
        var canvasObject = new GameObject(DebugLabelName, Transform);
        debugCanvas = canvasObject.AddComponent<Canvas>();
        debugCanvas.SortingOrder = 90;
        debugCanvas.RectTransform.Stretch();
        debugText = new GameObject("Text", canvasObject.Transform).AddComponent<Text>();
        debugText.FontSize = 14;
        debugText.RaycastTarget = false;
        var rect = debugText.RectTransform;
        // Anchoring to the bottom left corner lets screen coordinates serve directly as the
        // anchored position.
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = new Vector2(0f, 1f);
        rect.SizeDelta = LabelSize;
    }
}
