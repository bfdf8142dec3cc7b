using System.Numerics;
using NeonVolley.Engine;

namespace Qelto.HyperCasual;

// The scene object the service lives on, built in code: the framework canvas with the hidden command, the
// level-move buttons and the emergency "next" button, the sound manager, the ad service and the attribution wrapper.
public sealed partial class SystemService
{
    public const int FrameworkCanvasSortingOrder = 1000;
    /// <summary>Folder of the sound manager's clips inside the assets folder.</summary>
    public const string SoundRootPath = "Audio";

    // A service built by other code than Create still finds its templates.
    protected override void Awake() => RegisterTemplates();

    /// <summary>Registers the framework's templates (the FPS view, the debug menu) unless registered already.</summary>
    public static void RegisterTemplates()
    {
        if (!Templates.Exists(FpsViewTemplatePath)) Templates.Register(FpsViewTemplatePath, FpsView.Build);
        if (!Templates.Exists(DebugMenuTemplatePath)) Templates.Register(DebugMenuTemplatePath, DebugMenuBase.Build);
    }

    /// <summary>
    /// Builds the service's scene object with everything it refers to. <paramref name="password"/> is the hidden
    /// command's digit sequence; the resolution settings get three pipeline configurations when they have none.
    /// </summary>
    public static SystemService Create(string password, ResolutionSettings? resolution = null, Transform? parent = null)
    {
        RegisterTemplates();
        var canvas = DebugUi.CreateCanvas("SystemService", FrameworkCanvasSortingOrder, parent);
        var go = canvas.GameObject;
        var hidden = go.AddComponent<HiddenCommand>();
        hidden.password = password ?? "";

        // Above the knife pips and the banner, below the first-stroke prompt.
        var buttons = DebugUi.Rect("LevelButtons", go.Transform, new Vector2(0.5f, 0f), new Vector2(1000f, 140f), new Vector2(0f, 420f));
        var prev = DebugUi.Button("PrevLevel", buttons.Transform, new Vector2(0f, 0.5f), new Vector2(300f, 120f), new Vector2(170f, 0f), Strings.DebugPrevLevel, 48);
        var next = DebugUi.Button("NextLevel", buttons.Transform, new Vector2(1f, 0.5f), new Vector2(300f, 120f), new Vector2(-170f, 0f), Strings.DebugNextLevel, 48);

        // Top left, under the card's "AD" badge and clear of its own close control at the top right.
        var emergency = DebugUi.Button("EmergencyNext", go.Transform, new Vector2(0f, 1f), new Vector2(260f, 110f), new Vector2(170f, -190f), Strings.AdNext, 48,
            new Color(0.25f, 0.25f, 0.3f, 0.95f));
        // The framework canvas sorts above the advertisement card, so a card that never hands back control can
        // still be left through this button.
        emergency.GameObject.SetActive(false);

        var soundObject = new GameObject("SoundManager", go.Transform);
        var sound = soundObject.AddComponent<SoundManager>();
        sound.assetRootPath = SoundRootPath;

        var adObject = new GameObject("AdService", go.Transform);
        var ads = adObject.AddComponent<AdService>();
        ads.emergencyNextButton = emergency;

        var attribution = go.AddComponent<AttributionWrapper>();

        var service = go.AddComponent<SystemService>();
        service.resolutionSettings = resolution ?? new ResolutionSettings();
        if (service.resolutionSettings.urpAssets == null || service.resolutionSettings.urpAssets.Length == 0)
            service.resolutionSettings.urpAssets = ResolutionSettings.CreateDefaultAssets();
        service.hiddenCommand = hidden;
        service.soundManager = sound;
        service.canvasTransform = go.Transform;
        service.adService = ads;
        service.canvas = canvas;
        service.levelButtonsRoot = buttons.GameObject;
        service.prevLevelButton = prev;
        service.nextLevelButton = next;
        service.attributionWrapper = attribution;
        go.DontDestroyOnLoad();
        return service;
    }
}
