using System.Numerics;
using NeonVolley.Engine;
using Qelto;
using Qelto.HyperCasual;

namespace NeonVolley.Game;

/// <summary>
/// The game scene: the driver with the full-screen input handler under it, the system service with the framework
/// canvas, the CPI test kit and the level-complete panel. The first frame loads the level of the saved index.
/// </summary>
public static class GameScene
{
    /// <summary>The hidden command's digits on the 3 × 3 screen grid (1 = bottom left).</summary>
    public const string Password = "7193";
    public const string LevelCompleteMainSprite = "Sprites/LevelComplete_Main";
    public const string LevelCompleteBackSprite = "Sprites/LevelComplete_Back";
    public const int LevelCompleteSortingOrder = 100;

    /// <summary>
    /// The scene as the command line asks for it: --level, --no-bosses, and with --input or --record a tally of the
    /// play (returned) so a recording and its replay can be compared.
    /// </summary>
    public static Main Build(HostOptions options, out Bot.PlayTally? tally)
    {
        var main = Build(options.Level, bosses: !options.NoBosses);
        tally = null;
        if (options.InputPath != null || options.RecordPath != null)
        {
            tally = main.GameObject.AddComponent<Bot.PlayTally>();
            tally.main = main;
        }
        return main;
    }

    /// <summary>
    /// Builds the scene into the running engine and returns its driver; <paramref name="startLevel"/> overrides the
    /// saved index, and without <paramref name="bosses"/> the roster's levels are the table's own.
    /// </summary>
    public static Main Build(int? startLevel = null, bool bosses = true)
    {
        NeonArena.EnsureRegistered();
        SimpleEnemyTemplate.EnsureRegistered();
        BomberTemplate.EnsureRegistered();
        ShieldTemplate.EnsureRegistered();
        ModularEnemyTemplate.EnsureRegistered();
        JumperTemplate.EnsureRegistered(); ScoutTemplate.EnsureRegistered(); SplitterTemplate.EnsureRegistered();
        KnifeTemplates.EnsureRegistered();
        TutorialHandTemplate.EnsureRegistered();
        SentinelTemplate.EnsureRegistered();
        ColossusTemplate.EnsureRegistered();
        OverseerTemplate.EnsureRegistered();
        RenderSettings.AmbientColor = new Color(0.06f, 0.065f, 0.11f);

        var service = SystemService.Create(Password);
        service.MeasureStartTier = !Application.IsHeadless;

        var kitObject = new GameObject("CpiTestKit");
        var kit = kitObject.AddComponent<CpiTestKit>();
        kitObject.DontDestroyOnLoad();

        var driverObject = new GameObject("Main");
        var main = driverObject.AddComponent<Main>();
        main.StartLevelIndex = startLevel;
        // The roster's levels bring their boss in this game. On an object of its own, so a manager that finds
        // another one registered removes only itself.
        new GameObject("BossManager", driverObject.Transform).AddComponent<BossManager>().bossEnabled = bosses;
        main.systemService = service;
        main.cpiTestKit = kit;
        // Under the driver, so the presses it claims bubble up to the driver, which forwards them.
        var inputObject = new GameObject("FullScreenInput", driverObject.Transform);
        main.inputHandler = inputObject.AddComponent<FullScreenInputHandler>();
        main.levelComplete = BuildLevelComplete();
        return main;
    }

    /// <summary>The level-complete panel: the burst behind, the level-complete image in front, both hidden until a clear.</summary>
    public static LevelComplete BuildLevelComplete(Transform? parent = null)
    {
        var canvasObject = new GameObject("LevelCompleteCanvas", parent);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortingOrder = LevelCompleteSortingOrder;
        canvasObject.AddComponent<CanvasScaler>();
        canvas.RectTransform.Stretch();
        var panel = canvasObject.AddComponent<LevelComplete>();
        // The burst stays inside the 1080-wide reference screen, so no window shape cuts it.
        panel.back = PanelImage("Back", canvasObject.Transform, LevelCompleteBackSprite, new Vector2(1040f, 1040f), new Vector2(0f, 220f));
        panel.main = PanelImage("Main", canvasObject.Transform, LevelCompleteMainSprite, new Vector2(900f, 420f), new Vector2(0f, 220f));
        return panel;
    }

    static Image PanelImage(string name, Transform parent, string spritePath, Vector2 size, Vector2 position)
    {
        var image = new GameObject(name, parent).AddComponent<Image>();
        image.Sprite = Assets.Load<Sprite>(spritePath);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        image.RectTransform.Place(new Vector2(0.5f, 0.5f), size, position);
        image.Enabled = false;
        return image;
    }
}
