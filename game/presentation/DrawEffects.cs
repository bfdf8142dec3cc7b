using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// What the finger does during bullet time, made visible: a glowing trail under the finger (one per stroke), a short
/// HDR flash at every placed knife, a pulsing prompt until the player first draws, and a caption while bullet time
/// is on. Flashes, the prompt and the caption run on real time, so slow motion and hit stops do not stretch them.
/// </summary>
public sealed class DrawEffects : Behaviour
{
    public const string TrailCursorName = "DrawTrailCursor";
    public const string TutorialCanvasName = "TutorialCanvas";
    public const string TutorialTextName = "TutorialText";
    /// <summary>The caption's authored default; left as it is, the caption is the text table's, in the player's language.</summary>
    public const string DefaultDrawText = "DRAW!";
    /// <summary>The prompt's size in reference units: large enough to read on a 1080-pixel-wide phone, shrunk to fit its box.</summary>
    public const int TutorialFontSize = 60;
    public static readonly Vector2 TutorialBoxSize = new(980f, 120f);
    public const int TutorialSortingOrder = 200;
    public const string DrawCanvasName = "DrawUICanvas";
    public const string DrawTextName = "DrawText";
    public const int DrawSortingOrder = 150;
    public const string SpawnFlashName = "SpawnFlash";

    public bool enableTrail = true;
    public Color trailColor = new(0.47f, 0.39f, 1f, 0.8f);
    public float trailWidth = 0.08f;
    public float trailFadeTime = 0.3f;
    public bool enableTutorial = true;
    public float tutorialFadeAfter = 3f;
    public bool enableSpawnEffect = true;
    public Color spawnFlashColor = new(0.3f, 1.2f, 4f, 1f);
    public float spawnFlashSize = 1.5f;
    public float spawnFlashDuration = 0.45f;
    public float spawnFlashHdrMultiplier = 8f;
    public float spawnFlashGrowthRate = 5f;
    public float spawnFlashSustainRatio = 0.25f;
    public bool enableDrawUI = true;
    public string drawText = DefaultDrawText;
    public int drawFontSize = 48;
    public Color drawTextColor = new(1f, 1f, 1f, 0.7f);
    /// <summary>Widest the finger trail looks, as a share of the view height (about 7 pixels of a 960-pixel screen).</summary>
    public float trailMaxScreenWidth = 0.007f;
    /// <summary>Brightness of the trail over its colour: enough to glow, low enough that bloom keeps its hue.</summary>
    public float trailHdrBoost = 2.6f;
    /// <summary>Real seconds the trail takes to fade out once the finger lifts.</summary>
    public float trailReleaseFade = 0.12f;

    Camera? cam;
    bool initialized;
    bool tutorialShown;
    TrailRenderer? trailRenderer;
    Transform? trailCursor;
    bool trailWasDown;
    Material? trailMaterial;
    // Real time the finger last lifted; the trail fades from it, then its points are dropped.
    float trailReleasedAt = float.NegativeInfinity;
    Canvas? tutorialCanvas;
    CanvasGroup? tutorialGroup;
    /// <summary>
    /// Real seconds the prompt has left. Zero means the countdown has not begun and the prompt is
    /// still pulsing.
    /// </summary>
    float tutorialTimer;
    Canvas? drawCanvas;
    Text? drawLabel;
    CanvasGroup? drawGroup;

    /// <summary>A live flash: its object, the real time it was made, its renderer.</summary>
    public readonly record struct SpawnFlash(GameObject go, float startTime, SpriteRenderer sr);

    /// <summary>
    /// Shared by all rigs: a flash goes to the idle stack of whichever component's update finds it
    /// expired.
    /// </summary>
    static readonly List<SpawnFlash> spawnFlashes = new();
    static Material? hdrMat;

    public bool Initialized => initialized;
    public bool TutorialShown => tutorialShown;
    public float TutorialTimer => tutorialTimer;
    public TrailRenderer? Trail => trailRenderer;
    public Transform? TrailCursor => trailCursor;
    /// <summary>Share of the trail's own alpha it shows now: below 1 while it fades after a stroke.</summary>
    public float TrailAlpha => trailMaterial != null ? trailMaterial.GetColor("_Color").A : 0f;
    public Canvas? TutorialCanvas => Alive(tutorialCanvas) ? tutorialCanvas : null;
    public CanvasGroup? TutorialGroup => Alive(tutorialGroup) ? tutorialGroup : null;
    public CanvasGroup? DrawGroup => drawGroup;
    public Text? DrawLabel => drawLabel;
    /// <summary>Every live flash of every rig.</summary>
    public static IReadOnlyList<SpawnFlash> SpawnFlashes => spawnFlashes;

    static Material HdrMaterial => hdrMat ??= NewHdrMaterial();

    static Material NewHdrMaterial()
    {
        var m = new Material(BuiltinShaders.HdrUnlit, "DrawEffectsHDR");
        m.SetColor("_Color", Color.White);
        // Added light: a flash's HDR alpha above 1 must not darken what is behind it, as blending by alpha would.
        m.SetFloat("_Mode", BuiltinShaders.AdditiveMode);
        return m;
    }

    [StaticReset]
    static void ResetStatics()
    {
        hdrMat = null;
        spawnFlashes.Clear();
    }

    /// <summary>
    /// May be called again, for example with a new camera: each setup step keeps what still exists,
    /// and a prompt that has already been dismissed is not rebuilt.
    /// </summary>
    public void Init(Camera? cam)
    {
        this.cam = cam;
        initialized = true;
        if (enableTrail) SetupTrail();
        if (enableTutorial && !tutorialShown) SetupTutorial();
        if (enableDrawUI) SetupDrawUI();
        if (enableSpawnEffect) PrewarmFlashes();
    }

    // Flashes are made at the scene root, so they would outlive the rig; they leave with this.
    protected override void OnDestroy()
    {
        while (idleFlashes.Count > 0) { var f = idleFlashes.Pop(); if (Alive(f.go)) Destroy(f.go); }
        foreach (var f in spawnFlashes) if (Alive(f.go)) Destroy(f.go);
        spawnFlashes.Clear();
    }

    // A stroke places a knife per physics step and a flash lives under half a second: about this many at once.
    const int PrewarmedFlashes = 32;

    void PrewarmFlashes()
    {
        // Starts at the present stack size, so a repeated Init only tops the stack up to 32. With
        // 30 idle flashes it makes two more.
        for (int i = idleFlashes.Count; i < PrewarmedFlashes; i++)
        {
            var f = NewFlash();
            f.go.SetActive(false);
            idleFlashes.Push(f);
        }
    }

    public void ManualUpdate(bool pointerDown, Vector2 normalizedPointer, bool inBulletTime)
    {
        if (enableTrail) UpdateTrail(pointerDown, normalizedPointer);
        if (enableTutorial && !tutorialShown) UpdateTutorial(pointerDown);
        if (enableDrawUI) UpdateDrawUI(inBulletTime);
        if (enableSpawnEffect) UpdateSpawnFlashes();
    }

    public void OnKnifeSpawned(Vector3 worldPos)
    {
        if (!enableSpawnEffect || !initialized) return;
        CreateSpawnFlash(worldPos);
    }

    // ---- trail ----

    void SetupTrail()
    {
        if (trailRenderer != null && trailRenderer) return;
        var cursor = new GameObject(TrailCursorName, Transform);
        trailCursor = cursor.Transform;
        var tr = cursor.AddComponent<TrailRenderer>();
        var m = new Material(BuiltinShaders.HdrUnlit, "DrawTrail");
        m.SetColor("_Color", Color.White);
        tr.SharedMaterial = m;
        trailMaterial = m;
        tr.Time = trailFadeTime;
        tr.StartWidth = trailWidth;
        tr.EndWidth = trailWidth * 0.3f;
        // The trail runs 2 units before the lens, where its width would be a band across the pack: on screen it stays
        // a line wherever the camera has moved since.
        tr.MaxScreenWidth = trailMaxScreenWidth;
        tr.MinVertexDistance = 0.03f;
        tr.CastShadows = false;
        tr.ReceiveShadows = false;
        // Four times the colour blooms to white; this much keeps the violet of the stroke.
        float boost = MathF.Max(trailHdrBoost, 0f);
        var hdr = new Color(trailColor.R * boost, trailColor.G * boost, trailColor.B * boost, trailColor.A);
        tr.ColorGradient = new Gradient(
            new[] { new GradientColorKey(hdr, 0f), new GradientColorKey(hdr, 1f) },
            new[] { new GradientAlphaKey(0f, 0f), new GradientAlphaKey(1f, 1f) });
        tr.Emitting = false;
        trailRenderer = tr;
    }

    void UpdateTrail(bool pointerDown, Vector2 normalizedPointer)
    {
        if (trailRenderer == null || !trailRenderer || trailCursor == null || !Alive(cam)) return;
        if (!pointerDown)
        {
            if (trailWasDown) trailReleasedAt = (float)Time.RealTime;
            trailRenderer.Emitting = false;
            trailWasDown = false;
            FadeReleasedTrail();
            return;
        }
        float s = Screen.ShortSide;
        var p = cam!.ScreenPointToRay(new Vector3(normalizedPointer.X * s, normalizedPointer.Y * s, 0f)).GetPoint(2f);
        if (trailWasDown)
        {
            trailCursor.Position = p;
            trailRenderer.Emitting = true;
            return;
        }
        // First frame of a stroke: jump without emitting, so nothing joins it to the last stroke.
        trailRenderer.Emitting = false;
        trailRenderer.Clear();
        trailCursor.Position = p;
        trailWasDown = true;
        trailReleasedAt = float.NegativeInfinity;
        SetTrailAlpha(1f);
    }

    /// <summary>
    /// The stroke's points live on game time, slowed while drawing; once the finger lifts the whole ribbon fades on
    /// real time instead, so the row it traced does not linger over the volley.
    /// </summary>
    void FadeReleasedTrail()
    {
        if (float.IsNegativeInfinity(trailReleasedAt)) return;
        float t = ((float)Time.RealTime - trailReleasedAt) / MathF.Max(trailReleaseFade, 0.001f);
        if (t < 1f) { SetTrailAlpha(1f - t); return; }
        trailRenderer!.Clear();
        SetTrailAlpha(1f);
        trailReleasedAt = float.NegativeInfinity;
    }

    void SetTrailAlpha(float a)
    {
        if (trailMaterial != null) trailMaterial.SetColor("_Color", new Color(1f, 1f, 1f, a));
    }

    // ---- text prompt ----

    void SetupTutorial()
    {
        if (Alive(tutorialCanvas)) return;
        var canvasObject = new GameObject(TutorialCanvasName, Transform);
        tutorialCanvas = NewCanvas(canvasObject, TutorialSortingOrder);
        tutorialGroup = canvasObject.AddComponent<CanvasGroup>();
        var text = UiKit.Label(canvasObject.Transform, TutorialTextName, Strings.TutorialPrompt, TutorialFontSize, Color.White);
        text.RectTransform.Place(new Vector2(0.5f, 0.3f), TutorialBoxSize);
        tutorialTimer = 0f;
    }

    void UpdateTutorial(bool pointerDown)
    {
        // Set again on each frame the finger is down, so the countdown really runs only from the
        // end of a stroke, and a new stroke restarts it.
        if (pointerDown) tutorialTimer = tutorialFadeAfter;
        if (tutorialTimer > 0f)
        {
            tutorialTimer -= Time.UnscaledDeltaTime;
            if (tutorialTimer <= 0f)
            {
                tutorialTimer = 0f;
                if (tutorialCanvas != null) Destroy(tutorialCanvas.GameObject);
                tutorialCanvas = null;
                tutorialGroup = null;
                tutorialShown = true;
                return;
            }
        }
        if (tutorialGroup == null || !tutorialGroup) return;
        // Counting down, the prompt stays opaque until the last second and then fades with the
        // time left, so 0.4 seconds gives alpha 0.4. Before the first stroke it swings between 0.2
        // and 1, about once every 2.1 seconds.
        tutorialGroup.Alpha = tutorialTimer > 0f ? MathF.Min(tutorialTimer, 1f) : 0.6f + 0.4f * MathF.Sin(3f * (float)Time.RealTime);
    }

    // ---- caption ----

    void SetupDrawUI()
    {
        if (Alive(drawCanvas)) return;
        var canvasObject = new GameObject(DrawCanvasName, Transform);
        drawCanvas = NewCanvas(canvasObject, DrawSortingOrder);
        drawGroup = canvasObject.AddComponent<CanvasGroup>();
        drawGroup.Alpha = 0f;
        drawLabel = UiKit.Label(canvasObject.Transform, DrawTextName, drawText == DefaultDrawText ? Strings.DrawCaption : drawText, drawFontSize, drawTextColor);
        drawLabel.Style = FontStyle.Bold;
        UiKit.Glow(drawLabel, new Color(0.45f, 0.35f, 1f, 0.8f), 10f);
        drawLabel.RectTransform.Place(new Vector2(0.5f, 0.8f), new Vector2(400f, 80f));
    }

    void UpdateDrawUI(bool inBulletTime)
    {
        if (drawGroup == null || !drawGroup) return;
        // Eight alpha units per second make a full fade last 0.125 real seconds; a change halfway
        // turns back from the current alpha without a jump.
        drawGroup.Alpha = MathUtil.MoveTowards(drawGroup.Alpha, inBulletTime ? 1f : 0f, 8f * Time.UnscaledDeltaTime);
    }

    // ---- flashes ----

    // Ended flashes wait here inactive: a flash per placed knife would otherwise build and destroy an object each time.
    readonly Stack<SpawnFlash> idleFlashes = new();

    void CreateSpawnFlash(Vector3 worldPos)
    {
        // Entries whose object or renderer has been destroyed are dropped until a usable one turns
        // up. If the stack runs out, a new flash is built below, and it joins the stack when it
        // ends.
        while (idleFlashes.Count > 0)
        {
            var idle = idleFlashes.Pop();
            if (!Alive(idle.go) || !Alive(idle.sr)) continue;
            idle.go.SetActive(true);
            PlaceFlash(idle.go, worldPos);
            // The last fade left this renderer dim, so full brightness must be restored before
            // reuse.
            idle.sr.Color = spawnFlashColor * spawnFlashHdrMultiplier;
            spawnFlashes.Add(idle with { startTime = (float)Time.RealTime });
            return;
        }
        var flash = NewFlash();
        PlaceFlash(flash.go, worldPos);
        spawnFlashes.Add(flash with { startTime = (float)Time.RealTime });
    }

    SpawnFlash NewFlash()
    {
        var go = new GameObject(SpawnFlashName);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = UiKit.Circle;
        sr.SharedMaterial = HdrMaterial;
        sr.Color = spawnFlashColor * spawnFlashHdrMultiplier;
        sr.SortingOrder = 50;
        // The start time of 0 is only filler; CreateSpawnFlash writes the real one as the flash
        // goes live.
        return new SpawnFlash(go, 0f, sr);
    }

    void PlaceFlash(GameObject go, Vector3 worldPos)
    {
        go.Transform.Position = worldPos;
        go.Transform.LocalScale = new Vector3(spawnFlashSize);
        // Turns the flat sprite to face the lens. This is done at placement only, so a flash does
        // not follow later camera turns.
        if (Alive(cam)) go.Transform.Rotation = cam!.Transform.Rotation;
    }

    void UpdateSpawnFlashes()
    {
        float now = (float)Time.RealTime;
        // Runs backwards because RemoveAt shifts the later entries down, and those have already
        // been handled.
        for (int i = spawnFlashes.Count - 1; i >= 0; i--)
        {
            var f = spawnFlashes[i];
            if (!Alive(f.go)) { spawnFlashes.RemoveAt(i); continue; }
            // Age as a share of the lifetime, 0 at birth and 1 at the end; the lower limit keeps a
            // zero duration from dividing by zero.
            float t = (now - f.startTime) / MathF.Max(spawnFlashDuration, 0.01f);
            if (t >= 1f)
            {
                f.go.SetActive(false);
                idleFlashes.Push(f);
                spawnFlashes.RemoveAt(i);
                continue;
            }
            // Growth is linear in age: size 0.12 with rate 1.2 reaches 0.192 at half life and
            // approaches 0.264 at the end.
            f.go.Transform.LocalScale = new Vector3(spawnFlashSize * (1f + t * spawnFlashGrowthRate));
            // Capped at 0.6 so that at least the last 40 percent of the life is left for fading.
            float sustain = Math.Clamp(spawnFlashSustainRatio, 0f, 0.6f);
            // Full brightness through the sustain part, then exponential decay. With sustain 0.25,
            // k is 1 up to t = 0.25, about 0.37 at t = 0.5 and about 0.05 near t = 1, so little
            // light is left to vanish when the flash is switched off.
            float k = t < sustain ? 1f : MathF.Exp(-3f * (t - sustain) / MathF.Max(1f - sustain, 0.001f));
            if (Alive(f.sr)) f.sr.Color = spawnFlashColor * (spawnFlashHdrMultiplier * k);
        }
    }

    // ---- shared UI pieces ----

    static Canvas NewCanvas(GameObject canvasObject, int order)
    {
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        canvas.RectTransform.Stretch();
        // Reference units like every other screen, so the texts keep their share of the screen in any window.
        canvasObject.AddComponent<CanvasScaler>();
        return canvas;
    }

}
