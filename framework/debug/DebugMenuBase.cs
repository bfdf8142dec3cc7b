/*
 * Drives a developer panel whose readouts come from a SystemService and whose switches and buttons
 * call back into it. Build creates the object tree with the panel hidden; ManualStart must then
 * supply the service and connect the listeners before the controls have any effect. After that the
 * owner calls Show and Hide, ManualUpdate for the periodic figures, and UpdateInputState with a
 * pointer source. Every widget field may be null, in which case its part is skipped. The pointer
 * and test-group readouts are composed in one shared StringBuilder.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using NeonVolley.Engine;
using Qelto.HyperCasual;

namespace Qelto;

/// <summary>The pointers an input handler knows, as the debug menu lists them.</summary>
public interface IInputStateSource
{
    /// <summary>
    /// Upper bound for the indices passed to TryGetPointer. A slot below it may still be refused,
    /// and the menu then leaves that slot out.
    /// </summary>
    int PointerCount { get; }
    /// <summary>The pointer at <paramref name="index"/>: its id, whether it is down, and its normalised screen position.</summary>
    bool TryGetPointer(int index, out int id, out bool down, out Vector2 normalizedPosition);
}

/// <summary>
/// The hidden developer menu on the framework canvas: versions, rendering resolution, physics rate, AB-test groups,
/// the last logged error and the live pointers, with switches for the FPS view and the level-move buttons and
/// buttons for the ad SDK's debugger screens, a save-record reset and an in-app review request.
/// </summary>
public class DebugMenuBase : Behaviour
{
    public const int AbTestLines = 6;
    /// <summary>
    /// At 60 frames per second, 64 frames is a refresh roughly every 1.07 seconds.
    /// </summary>
    const int RefreshEveryFrames = 64;

    /// <summary>
    /// In the built template this is a child of the menu's own object, so hiding it leaves the
    /// component's object active and able to show it again.
    /// </summary>
    public GameObject? visibleRoot;
    public Text? versionsText;
    public Text? resolutionText;
    public Text? physicsFpsText;
    public Text? testGroupText;
    public Text? errorText;
    public Text? inputText;
    public Toggle? fpsToggle;
    public Toggle? lvMoveToggle;
    public Button? mediationDebuggerButton;
    public Button? creativeDebuggerButton;
    public Button? resetSaveDataButton;
    public Button? closeButton;
    public Button? inAppReviewButton;
    public SystemService? systemService;

    /// <summary>
    /// Shared by UpdateInputState and UpdateAbTestText. Each clears it first and hands it to
    /// SetText before returning, so nothing may be kept in it between calls.
    /// </summary>
    readonly StringBuilder builder = new();
    /// <summary>
    /// Created once in ManualStart and kept, so a repeated start removes and adds the same
    /// delegates instead of allocating new ones.
    /// </summary>
    Action<bool>? onToggleFps, onToggleLvMove;
    Action? onMediation, onCreative, onReset, onClose, onReview;

    public bool Visible => visibleRoot != null && visibleRoot.ActiveSelf;

    /// <summary>
    /// May be called again with another service: listeners are removed before being added, so one
    /// click still runs its handler once. An override should call this base method, or the controls
    /// stay unconnected.
    /// </summary>
    public virtual void ManualStart(SystemService service)
    {
        systemService = service;
        onToggleFps ??= OnToggleFpsView;
        onToggleLvMove ??= OnToggleLvMove;
        onMediation ??= OnClickMediationDebugger;
        onCreative ??= OnClickCreativeDebugger;
        onReset ??= OnClickResetSaveData;
        onClose ??= OnClickClose;
        onReview ??= OnClickInAppReview;
        if (fpsToggle != null)
        {
            // Sets the switch without raising its event; on a repeated start the listener is still
            // attached and would otherwise call the service.
            fpsToggle.SetIsOnWithoutNotify(false);
            fpsToggle.OnValueChanged.RemoveListener(onToggleFps);
            fpsToggle.OnValueChanged.AddListener(onToggleFps);
        }
        if (lvMoveToggle != null)
        {
            lvMoveToggle.SetIsOnWithoutNotify(false);
            lvMoveToggle.OnValueChanged.RemoveListener(onToggleLvMove);
            lvMoveToggle.OnValueChanged.AddListener(onToggleLvMove);
        }
        Attach(mediationDebuggerButton, onMediation);
        Attach(creativeDebuggerButton, onCreative);
        Attach(resetSaveDataButton, onReset);
        Attach(closeButton, onClose);
        Attach(inAppReviewButton, onReview);
        // Needs systemService, assigned above. Show does not refresh the test groups, so this is
        // where they are first filled in.
        UpdateAbTestText();
        Hide();
    }

    static void Attach(Button? button, Action handler)
    {
        if (button == null) return;
        button.OnClick.RemoveListener(handler);
        button.OnClick.AddListener(handler);
    }

    /// <summary>
    /// Fills the figures at once, because the next periodic refresh can be up to 64 frames away.
    /// The versions are written only here.
    /// </summary>
    public virtual void Show()
    {
        visibleRoot?.SetActive(true);
        UpdateVersionsText();
        UpdateResolutionText();
        UpdatePhysicsFpsText();
        UpdateErrorText();
    }

    public virtual void Hide() => visibleRoot?.SetActive(false);

    /// <summary>Refreshes the live figures every 64th frame.</summary>
    public virtual void ManualUpdate()
    {
        // Tests the global frame count, not the number of calls: if the owner skips frame 128, the
        // next refresh comes at frame 192.
        if (Time.FrameCount % RefreshEveryFrames != 0) return;
        UpdateResolutionText();
        UpdatePhysicsFpsText();
        UpdateErrorText();
    }

    /// <summary>
    /// Writes one line per pointer: id 0, down at (0.5, 0.25), gives "0:D 0.50 0.25". With no
    /// pointers the text becomes empty; with a null handler the previous text stays.
    /// </summary>
    public void UpdateInputState(IInputStateSource? inputHandler)
    {
        if (inputText == null || inputHandler == null) return;
        builder.Clear();
        int n = inputHandler.PointerCount;
        for (int i = 0; i < n; i++)
        {
            if (!inputHandler.TryGetPointer(i, out int id, out bool down, out var p)) continue;
            builder.AppendFormat(CultureInfo.InvariantCulture, "{0}:{1} {2:F2} {3:F2}\n", id, down ? "D" : "U", p.X, p.Y);
        }
        SetText(inputText);
    }

    public void UpdateAbTestText()
    {
        if (testGroupText == null) return;
        var values = systemService?.GetAbTestValueList();
        builder.Clear();
        // Prints all six rows even without a service or a value, so a missing group 3 reads "3: "
        // and the rows keep their places.
        for (int i = 0; i < AbTestLines; i++)
            builder.AppendFormat(CultureInfo.InvariantCulture, "{0}: {1}\n", i, values?.GetTestGroupRawValue(i) ?? "");
        SetText(testGroupText);
    }

    public void UpdateResolutionText()
    {
        if (resolutionText == null || systemService == null) return;
        resolutionText.Value = string.Format(CultureInfo.InvariantCulture, "{0:F0} x {1:F0} {2}dpi",
            (float)systemService.ScreenWidth, (float)systemService.ScreenHeight, systemService.ScreenDpi);
    }

    public void UpdatePhysicsFpsText()
    {
        if (physicsFpsText == null) return;
        // The rate is the inverse of the fixed step: 0.02 seconds gives 50.0.
        physicsFpsText.Value = string.Format(CultureInfo.InvariantCulture, "PhysicsFps: {0:F1}", 1f / Time.FixedDeltaTime);
    }

    void UpdateVersionsText()
    {
        if (versionsText == null) return;
        versionsText.Value = string.Format(CultureInfo.InvariantCulture, "app: {0}\nbuild: {1}\n", Application.Version, systemService?.BuildVersion ?? 0)
                             + "engine: " + EngineVersion;
    }

    void UpdateErrorText()
    {
        if (errorText != null) errorText.Value = systemService?.LastError ?? "";
    }

    /// <summary>The engine layer's version and the runtime it runs on.</summary>
    public static string EngineVersion
    {
        get
        {
            var name = typeof(EngineRuntime).Assembly.GetName();
            return $"{name.Name} {name.Version?.ToString(3) ?? "0.0.0"} (.NET {Environment.Version.ToString(3)})";
        }
    }

    void SetText(Text target)
    {
        // Strings are compared before a new one is made, so an unchanged readout costs nothing.
        if (!EqualsBuilder(target.Value, builder)) target.Value = builder.ToString();
    }

    /// <summary>
    /// The length check comes first so that the loop can index both sides with the same i.
    /// </summary>
    static bool EqualsBuilder(string s, StringBuilder b)
    {
        if (s.Length != b.Length) return false;
        for (int i = 0; i < s.Length; i++) if (s[i] != b[i]) return false;
        return true;
    }

    // ---- handlers ----

    public virtual void OnClickMediationDebugger()
    {
        systemService?.ShowMediationDebugger();
        Log.Info("Show MediationDebugger");
    }

    public virtual void OnClickCreativeDebugger()
    {
        systemService?.ShowCreativeDebugger();
        Log.Info("Show CreativeDebugger");
    }

    public virtual void OnClickResetSaveData()
    {
        // Reset first, then read the groups again, so the list shows the state after the reset.
        systemService?.ResetSaveData();
        UpdateAbTestText();
    }

    public virtual void OnClickInAppReview() => systemService?.RequestInAppReviewForDebug();

    public virtual void OnClickClose() => Hide();

    public virtual void OnToggleFpsView(bool on) => systemService?.SetEnableFpsView(on);

    public virtual void OnToggleLvMove(bool on) => systemService?.SetEnableLevelMoveDebug(on);

    // ---- the template ----

    /// <summary>The debug menu's template: a full-screen dark panel with the texts, toggles and buttons.</summary>
    public static GameObject Build(Transform? parent)
    {
        var root = new GameObject("DebugMenu", parent);
        root.AddComponent<RectTransform>().Stretch();
        var menu = root.AddComponent<DebugMenuBase>();

        var panel = DebugUi.Panel("VisibleRoot", root.Transform, new Vector2(0.5f), new Vector2(1000f, 1700f), Vector2.Zero, DebugUi.PanelColor);
        var t = panel.Transform;
        menu.visibleRoot = panel.GameObject;
        // Positions below are measured from the panel's top edge, with negative y going down.
        var top = new Vector2(0.5f, 1f);
        DebugUi.Label("Title", t, top, new Vector2(920f, 70f), new Vector2(0f, -60f), Strings.DebugTitle, 52, TextAnchor.MiddleCenter).Color = DebugUi.AccentColor;
        menu.versionsText = DebugUi.Label("Versions", t, top, new Vector2(920f, 150f), new Vector2(0f, -180f), "", 34);
        menu.resolutionText = DebugUi.Label("Resolution", t, top, new Vector2(920f, 50f), new Vector2(0f, -290f), "", 34);
        menu.physicsFpsText = DebugUi.Label("PhysicsFps", t, top, new Vector2(920f, 50f), new Vector2(0f, -340f), "", 34);
        DebugUi.Label("TestGroupsTitle", t, top, new Vector2(920f, 50f), new Vector2(0f, -400f), Strings.DebugAbTests, 34).Color = DebugUi.AccentColor;
        menu.testGroupText = DebugUi.Label("TestGroups", t, top, new Vector2(920f, 320f), new Vector2(0f, -590f), "", 30);
        DebugUi.Label("ErrorTitle", t, top, new Vector2(920f, 50f), new Vector2(0f, -775f), Strings.DebugLastError, 34).Color = DebugUi.AccentColor;
        menu.errorText = DebugUi.Label("Error", t, top, new Vector2(920f, 150f), new Vector2(0f, -875f), "", 28);
        // A long error is cut at its box instead of running over the pointer readout below.
        menu.errorText.VerticalOverflow = VerticalWrapMode.Truncate;
        menu.errorText.Color = new Color(1f, 0.55f, 0.55f, 1f);
        menu.inputText = DebugUi.Label("Input", t, top, new Vector2(920f, 110f), new Vector2(0f, -1010f), "", 30);
        menu.inputText.VerticalOverflow = VerticalWrapMode.Truncate;

        // Two columns: 440 wide at x = -230 and 230 they cover -450 to -10 and 10 to 450, leaving
        // a gap of 20.
        menu.fpsToggle = DebugUi.Toggle("FpsToggle", t, top, new Vector2(440f, 80f), new Vector2(-230f, -1110f), Strings.DebugFpsView);
        menu.lvMoveToggle = DebugUi.Toggle("LvMoveToggle", t, top, new Vector2(440f, 80f), new Vector2(230f, -1110f), Strings.DebugLevelMove);
        var size = new Vector2(440f, 100f);
        menu.mediationDebuggerButton = DebugUi.Button("MediationDebugger", t, top, size, new Vector2(-230f, -1215f), Strings.DebugMediationDebugger, 34);
        menu.creativeDebuggerButton = DebugUi.Button("CreativeDebugger", t, top, size, new Vector2(230f, -1215f), Strings.DebugCreativeDebugger, 34);
        menu.inAppReviewButton = DebugUi.Button("InAppReview", t, top, size, new Vector2(-230f, -1330f), Strings.DebugInAppReview, 34);
        menu.resetSaveDataButton = DebugUi.Button("ResetSaveData", t, top, size, new Vector2(230f, -1330f), Strings.DebugResetSaveData, 34,
            new Color(0.45f, 0.12f, 0.14f, 1f));
        // Anchored to the bottom edge, unlike the rows above, hence the positive y.
        menu.closeButton = DebugUi.Button("Close", t, new Vector2(0.5f, 0f), new Vector2(600f, 110f), new Vector2(0f, 100f), Strings.DebugClose, 44);
        panel.GameObject.SetActive(false);
        return root;
    }
}
