using NeonVolley.Engine;

namespace NeonVolley.Game;

// The level's screen effects: the grid's waves and world colour, the fade-in, the tutorial hand of the first level,
// the heads-up display and the vignette's defeat override. Each is found in the level (or added to its root) at
// start and driven after the player rig every frame.
public sealed partial class Level
{
    public TutorialHandUI? tutorial;

    GridWaveController? gridWave;
    GridWorldColor? gridWorldColor;
    VignetteOverlay? vignette;
    LevelIntroFader? introFader;
    PlayHud? hud;

    public GridWaveController? GridWave => gridWave;
    public GridWorldColor? GridWorldColor => gridWorldColor;
    public VignetteOverlay? Vignette => vignette;
    public LevelIntroFader? IntroFader => introFader;
    public PlayHud? Hud => hud;
    /// <summary>The grid renderers of this level, coloured in its world's colour.</summary>
    public IReadOnlyList<Renderer> GridRenderers => gridWorldColor != null ? gridWorldColor.GridRenderers : Array.Empty<Renderer>();

    void StartPresentation()
    {
        gridWave = GetComponentInChildren<GridWaveController>() ?? GameObject.AddComponent<GridWaveController>();
        gridWave.Init(Player);
        gridWorldColor = GetComponent<GridWorldColor>() ?? GameObject.AddComponent<GridWorldColor>();
        gridWorldColor.Init(meta);
        if (meta != null) EnemyMaterials.MakeReadable(Transform, meta.gridColor);
        if (tutorial != null && tutorial) tutorial.ManualStart();
        vignette = GetComponentInChildren<VignetteOverlay>(includeInactive: true);
        hud = GetComponentInChildren<PlayHud>(includeInactive: true) ?? GameObject.AddComponent<PlayHud>();
        hud.Init(main != null ? main.UserData.levelIndex + 1 : 0, Player?.BulletTime);
        hud.BindBoss(this);
        introFader = GetComponentInChildren<LevelIntroFader>(includeInactive: true) ?? GameObject.AddComponent<LevelIntroFader>();
        introFader.BeginIntroFade(introFadeDuration);
    }

    void UpdatePresentation(float deltaTime)
    {
        if (Alive(gridWave)) gridWave!.ManualUpdate(deltaTime);
        if (Alive(introFader)) introFader!.ManualUpdate();
        if (Alive(gridWorldColor)) gridWorldColor!.ManualUpdate(deltaTime);
        if (Alive(tutorial) && !tutorial!.IsDone()) tutorial.ManualUpdate(deltaTime, Player?.Spawner?.PendingCount ?? 0);
        if (Alive(hud)) hud!.ManualUpdate();
    }

    void BeginDefeatPresentation()
    {
        if (Alive(vignette)) vignette!.BeginDeathOverride(deathVignetteDuration);
    }
}
