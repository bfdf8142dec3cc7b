/*
 * Build runs first and in a fixed order: world, service, driver object, then the effect list and
 * the UI. The engine then calls Start, which hands the service its test entries, and Update, which
 * drives the service every frame. Button handlers call the service or its sound manager and leave
 * a short result in lastAction; advertisements do so from a routine once the service's own routine
 * has ended. RefreshStatus reads the service's state and lastAction back into one text block, so
 * handlers never touch the label themselves.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using NeonVolley.Engine;

namespace Qelto.HyperCasual;

/// <summary>
/// A scene for looking at the framework on its own: a lit neon floor with a few turning shapes (to see the
/// resolution, anti-aliasing and shadows change), the system service with its canvas, and buttons that start and
/// end a level, try an interstitial, show a rewarded advertisement and play music and effects. The hidden command
/// (<see cref="Password"/> on the 3 × 3 screen grid) opens the debug menu, whose toggle shows the FPS view.
/// </summary>
public sealed class FrameworkScene : Behaviour
{
    /// <summary>
    /// Digits count cells from the bottom left, 1 + column + 3 × row, so 7193 is top left, bottom
    /// left, top right, bottom right. RefreshStatus spells the sequence out as fixed text, so a
    /// change here needs the same change there.
    /// </summary>
    public const string Password = "7193";
    public const string MusicName = "Music/bgm_neon";
    const string LevelName = "framework";
    /// <summary>
    /// A button's result can take up to this many frames to appear, because handlers only set
    /// lastAction.
    /// </summary>
    const int StatusEveryFrames = 10;

    SystemService service = null!;
    AbTests abTests = null!;
    Text status = null!;
    readonly List<string> effects = new();
    readonly StringBuilder builder = new();
    int nextEffect;
    bool levelRunning;
    string lastAction = "";

    public SystemService Service => service;
    public Text Status => status;
    public IReadOnlyList<string> Effects => effects;

    /// <summary>Builds the scene into the running engine and returns its driver.</summary>
    public static FrameworkScene Build()
    {
        BuildWorld();
        var service = SystemService.Create(Password);
        var driver = new GameObject("FrameworkScene").AddComponent<FrameworkScene>();
        // Filled in after AddComponent, so nothing that runs during AddComponent may use the
        // service; Start is the first user.
        driver.service = service;
        driver.FindEffects();
        driver.BuildUi();
        return driver;
    }

    static void BuildWorld()
    {
        // The hidden command measures presses against Camera.Main when it has no camera of its
        // own, hence the tag.
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.BackgroundColor = new Color(0.01f, 0.01f, 0.03f);
        cam.Transform.Position = new Vector3(0f, 7f, -13f);
        cam.Transform.LookAt(new Vector3(0f, 1f, 4f));

        var sun = new GameObject("Main Light");
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1.1f;
        light.Shadows = LightShadows.Soft;
        sun.Transform.LocalRotation = MathUtil.Euler(50f, -35f, 0f);

        var floor = GameObjects.CreatePrimitive(PrimitiveType.Plane, "Floor");
        floor.Transform.LocalScale = new Vector3(8f, 1f, 12f);
        floor.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(BuiltinShaders.NeonGrid, "FrameworkFloor");

        var rim = new Material(BuiltinShaders.NeonRim, "FrameworkShape");
        rim.SetColor("_RimColor", new Color(0.3f, 1.4f, 2.6f));
        // Flat faces take the standard shader: the rim shader is made for rounded figures.
        var block = new Material(BuiltinShaders.StandardName, "FrameworkBlock");
        block.SetColor("_BaseColor", new Color(0.16f, 0.18f, 0.3f));
        block.SetColor("_EmissionColor", new Color(0.05f, 0.12f, 0.3f));
        var types = new[] { PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Capsule, PrimitiveType.Cylinder, PrimitiveType.Cube };
        for (int i = 0; i < types.Length; i++)
        {
            var shape = GameObjects.CreatePrimitive(types[i], "Shape" + i);
            // Both cubes share one material and the three rounded shapes the other, so changing a
            // material's colour changes its whole group.
            shape.GetComponent<MeshRenderer>()!.SharedMaterial = types[i] == PrimitiveType.Cube ? block : rim;
            // Five shapes stand 2.4 apart, centred on x = 0 (-4.8 to 4.8); odd ones stand 3
            // further back, at z = 6 instead of 3.
            shape.Transform.Position = new Vector3((i - 2) * 2.4f, 1f, 3f + (i % 2) * 3f);
            shape.Transform.LocalScale = new Vector3(1.4f);
            shape.AddComponent<Spinner>().degreesPerSecond = 25f + i * 12f;
        }
    }

    void FindEffects()
    {
        string folder = Path.Combine(Assets.Root, SystemService.SoundRootPath, "Sfx");
        try
        {
            // Ordinal order makes the playing sequence independent of the file system and the
            // culture. A file hit.wav is stored as "Sfx/hit", the form PlaySe is given.
            foreach (var file in Directory.GetFiles(folder, "*.wav").Order(StringComparer.Ordinal))
                effects.Add("Sfx/" + Path.GetFileNameWithoutExtension(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A missing folder is not fatal: the list stays empty and PlayEffect answers "no
            // effects".
            Log.Warning($"FrameworkScene: no sound effects found in {folder}: {e.Message}");
        }
    }

    void BuildUi()
    {
        var canvas = DebugUi.CreateCanvas("FrameworkSceneUi", 10);
        var t = canvas.Transform;
        var top = new Vector2(0.5f, 1f);
        DebugUi.Label("Title", t, top, new Vector2(1000f, 90f), new Vector2(0f, -70f), "FRAMEWORK", 64, TextAnchor.MiddleCenter).Color = DebugUi.AccentColor;
        var backdrop = DebugUi.Panel("StatusBackground", t, top, new Vector2(1020f, 580f), new Vector2(0f, -420f), new Color(0f, 0f, 0f, 0.45f));
        // Decoration only; it must not take presses meant for something else.
        backdrop.RaycastTarget = false;
        status = DebugUi.Label("Status", t, top, new Vector2(980f, 560f), new Vector2(0f, -420f), "", 34);

        var bottom = new Vector2(0.5f, 0f);
        // With columns at -250 and 250 and rows 140 apart, this size leaves gaps of 20 both ways;
        // a larger button needs new offsets.
        var size = new Vector2(480f, 120f);
        Add("StartLevel", "Start level", new Vector2(-250f, 620f), StartLevel);
        Add("EndLevel", "End level", new Vector2(250f, 620f), EndLevel);
        Add("Interstitial", "Try interstitial", new Vector2(-250f, 480f), TryInterstitial);
        Add("Rewarded", "Rewarded ad", new Vector2(250f, 480f), ShowRewarded);
        Add("Music", "Music on/off", new Vector2(-250f, 340f), ToggleMusic);
        Add("Effect", "Play effect", new Vector2(250f, 340f), PlayEffect);

        void Add(string name, string caption, Vector2 at, Action onClick) =>
            DebugUi.Button(name, t, bottom, size, at, caption, 42).OnClick.AddListener(onClick);
    }

    protected override void Start()
    {
        abTests = new AbTests();
        service.ManualStart(abTests.CreateEntries(), null, null);
        // The list wraps whatever the record holds at the moment of the call, and nothing without
        // a record, so it is read after ManualStart.
        abTests.FetchAssigned(service.GetAbTestValueList());
        service.SoundManager?.Preload(MusicName);
        RefreshStatus();
    }

    protected override void Update()
    {
        service.ManualUpdate(Time.DeltaTime);
        if (Time.FrameCount % StatusEveryFrames == 0) RefreshStatus();
    }

    // ---- buttons ----

    public void StartLevel()
    {
        service.OnLevelStart(LevelName, true, false, false);
        levelRunning = true;
        lastAction = "level started";
    }

    public void EndLevel()
    {
        // Keeps starts and ends paired: the service hears of an end only after a start, and once.
        if (!levelRunning) { lastAction = "no level is running"; return; }
        service.OnLevelEnd(LevelName, true);
        levelRunning = false;
        lastAction = "level cleared";
    }

    public void TryInterstitial()
    {
        // Set before the routine starts, so the routine's outcome replaces this text and not the
        // reverse.
        lastAction = "interstitial requested";
        StartRoutine(CoInterstitial());
    }

    System.Collections.IEnumerator CoInterstitial()
    {
        // The result flag is read only after the service's routine has finished; before that it
        // would describe an earlier attempt.
        yield return service.CoTryShowInterstitial(0f, LevelName);
        lastAction = service.LastInterstitialShown ? "interstitial shown" : "no interstitial shown";
    }

    public void ShowRewarded()
    {
        // Without a loaded advertisement a press only requests one, so showing it takes a second
        // press.
        if (!service.RewardedReady())
        {
            service.LoadRewarded();
            lastAction = "rewarded advertisement loading; press again when ready";
            return;
        }
        lastAction = "rewarded advertisement requested";
        StartRoutine(CoRewarded());
    }

    System.Collections.IEnumerator CoRewarded()
    {
        yield return service.CoShowRewarded();
        lastAction = service.LastRewardedReceived ? "reward granted" : "no reward";
    }

    public void ToggleMusic()
    {
        var sound = service.SoundManager;
        if (sound == null) return;
        // The sound manager's own state decides the direction, so the button stays right when
        // other code starts or stops the music.
        if (sound.BgmName != null) { sound.StopBgm(1f); lastAction = "music fading out"; }
        else { sound.PlayBgm(MusicName, -6f, true, 0.5f, 1f, 0f, true); lastAction = "music on"; }
    }

    public void PlayEffect()
    {
        var sound = service.SoundManager;
        if (sound == null || effects.Count == 0) { lastAction = "no effects"; return; }
        // The counter only grows and the remainder wraps it: with three effects, presses play 0,
        // 1, 2, 0.
        string name = effects[nextEffect++ % effects.Count];
        int channel = sound.PlaySe(name, -3f);
        lastAction = $"effect {name} on channel {channel}";
    }

    void RefreshStatus()
    {
        var inv = CultureInfo.InvariantCulture;
        var ads = service.adService;
        var sound = service.SoundManager;
        builder.Clear();
        builder.AppendFormat(inv, "level: {0}  time {1:F1} s\n", levelRunning ? "running" : "idle", service.LevelTime);
        // The record is read only once the service has started; until then play time shows as 0.0.
        builder.AppendFormat(inv, "play time {0:F1} s  interstitial timer {1:F1} s\n", service.Started ? service.Record.totalPlayTime : 0.0, service.InterstitialTimer);
        builder.AppendFormat(inv, "ads: {0}  interstitial {1}  rewarded {2}\n", ads != null && ads.Playing ? "PLAYING" : "idle",
            service.InterstitialReady() ? "ready" : "loading", service.RewardedReady() ? "ready" : "not loaded");
        // "none" also covers the time before any rewarded advertisement was shown.
        builder.AppendFormat(inv, "last reward: {0}\n", service.LastRewardedReceived ? "granted" : "none");
        builder.AppendFormat(inv, "music: {0}  master {1:F1} dB\n", sound?.BgmName ?? "off", sound?.MasterVolume ?? 0f);
        // These are the stored settings, whereas the next line gives the size actually rendered.
        builder.AppendFormat(inv, "quality: {0:F0} dpi  {1}x MSAA  cascades {2}\n", service.ScreenDpi, service.MsaaSamples, service.ShadowCascaded ? 2 : 1);
        builder.AppendFormat(inv, "render target {0} x {1}\n", service.ScreenWidth, service.ScreenHeight);
        builder.Append("> ").Append(lastAction).Append('\n');
        builder.Append("debug menu: tap the screen cells 7 1 9 3\n(1 = bottom left, 9 = top right)");
        string text = builder.ToString();
        // The label is assigned only when the text differs, so an unchanged status does not touch
        // the UI.
        if (text != status.Value) status.Value = text;
    }

    /// <summary>Turns its object about the vertical axis, on game time.</summary>
    public sealed class Spinner : Behaviour
    {
        public float degreesPerSecond = 30f;
        /// <summary>
        /// The new turn is the left factor, so it applies after the existing rotation and about the
        /// parent's vertical axis, even for a tilted object. At 30 degrees per second, a frame of
        /// 0.02 s adds 0.6 degrees, about 0.0105 radians.
        /// </summary>
        protected override void Update() =>
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesPerSecond * Time.DeltaTime * MathF.PI / 180f) * Transform.LocalRotation;
    }
}
