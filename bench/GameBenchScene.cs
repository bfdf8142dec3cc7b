using System.Globalization;
using System.Numerics;
using System.Text;
using NeonVolley.Engine;
using NeonVolley.Engine.RaylibBackend;
using NeonVolley.Game;

namespace NeonVolley.Bench;

/// <summary>
/// The game scene on a bench level: twenty enemies (simple ones, or every kind in turn) standing in a 5 × 4 block
/// ahead of the player, running on the spot, too tough to die and not knocked back, so volleys hit them for as long as the run lasts and the level
/// neither clears nor defeats the player. A <see cref="VolleyDriver"/> throws 30-knife volleys into them.
/// </summary>
static class GameBenchScene
{
    public const int Enemies = 20;

    /// <summary>The kinds a mixed block cycles through (every kind that is an <see cref="Enemy"/>).</summary>
    public static readonly string[] MixedKinds =
    {
        SimpleEnemyTemplate.TemplatePath, ScoutTemplate.TemplatePath, JumperTemplate.TemplatePath,
        ShieldTemplate.TemplatePath, BomberTemplate.TemplatePath, SplitterTemplate.TemplatePath,
    };

    public static string LevelJson(bool mixed = false, int enemies = Enemies)
    {
        var sb = new StringBuilder();
        sb.Append("""
            { "name": "BenchLevel",
              "root": { "template": "Arena/NeonArena", "name": "BenchLevel", "component": "NeonVolley.Game.Level",
                        "fields": { "levelCamera": "Main Camera" },
                        "components": { "NeonVolley.Game.LevelMeta": { "worldId": 1, "gridColor": [0, 1, 1, 1], "worldName": "Bench" } } },
              "tuning": { "enemySpeed": 0 },
              "objects": [ { "name": "Enemies" }
            """);
        for (int i = 0; i < enemies; i++)
        {
            float x = -4f + 2f * (i % 5), z = 14f + 6f * (i / 5);
            sb.Append(CultureInfo.InvariantCulture, $$"""
                , { "template": "{{(mixed ? MixedKinds[i % MixedKinds.Length] : SimpleEnemyTemplate.TemplatePath)}}", "name": "Enemy ({{i + 1}})", "parent": "Enemies", "position": [{{x}}, 0, {{z}}], "rotation": [0, 180, 0],
                    "fields": { "NeonVolley.Game.Enemy": { "maxHp": 1000000000, "hitKnockbackSpeed": 0 } } }
                """);
        }
        sb.Append("] }");
        return sb.ToString();
    }

    /// <summary>Builds the game scene with the bench level placed under its driver (the driver plays a placed level).</summary>
    public static Main Build(bool mixed = false)
    {
        var main = GameScene.Build();
        var level = LevelScene.Parse(LevelJson(mixed), "bench level");
        level.Instantiate(main.Transform);
        return main;
    }

    /// <summary>A headless host on the bench level, run until the pool of knives is warm; physics in the faster mode of play.</summary>
    public static HeadlessHost StartHeadless(VolleyDriver driver, int warmFrames = 600, bool mixed = false)
    {
        Log.ConsoleLevel = LogLevel.Error;
        RaylibDecoders.Install();
        var host = new HeadlessHost(new HostOptions { Headless = true });
        host.Start(_ => Build(mixed));
        host.Runtime.GetSystem<PhysicsWorld>()!.Deterministic = false;
        for (int i = 0; i < warmFrames; i++) { driver.Feed(); host.Step(HeadlessHost.FrameTime); }
        return host;
    }

    /// <summary>Knives launched and neither stuck, deflected nor pooled, in the whole scene.</summary>
    public static int KnivesInFlight(KnifeSpawner? spawner)
    {
        if (spawner == null) return 0;
        int n = 0;
        var active = spawner.Active;
        for (int i = 0; i < active.Count; i++) if (active[i].IsLaunched) n++;
        return n;
    }

    public static KnifeSpawner? FindSpawner(EngineRuntime runtime) => runtime.Scene.FindObjectOfType<KnifeSpawner>();
}

/// <summary>
/// Throws a volley every <see cref="Cycle"/> frames: a press, a zigzag across the screen of about 95 pixels a frame,
/// which places one knife per physics step until the budget of 30 is spent, and a release that throws them all.
/// </summary>
sealed class VolleyDriver
{
    public const int Cycle = 110;
    const int StrokeFrames = 44;
    long frame;

    public int Volleys { get; private set; }

    /// <summary>Queues this frame's pointer events (call before the host's step).</summary>
    public void Feed()
    {
        frame++;
        if (EventAt(frame, Screen.Width, Screen.Height) is { } e) Input.Enqueue(e);
    }

    /// <summary>The pointer event of a frame, if any.</summary>
    public PointerEvent? EventAt(long f, float width, float height)
    {
        int t = (int)(f % Cycle);
        if (t == 0) return new PointerEvent(0, PointerPhase.Down, At(0, width, height));
        if (t < StrokeFrames) return new PointerEvent(0, PointerPhase.Move, At(t, width, height));
        if (t == StrokeFrames) { Volleys++; return new PointerEvent(0, PointerPhase.Up, At(t, width, height)); }
        return null;
    }

    long fedUntil;

    /// <summary>
    /// Queues the events of every 60 Hz frame up to <paramref name="seconds"/> of real time: a window that draws
    /// faster or slower than 60 frames a second still throws the same volleys at the same pace.
    /// </summary>
    public void FeedUntil(double seconds, float width, float height)
    {
        long upTo = (long)(seconds * 60.0);
        while (fedUntil < upTo)
        {
            fedUntil++;
            if (EventAt(fedUntil, width, height) is { } e) Input.Enqueue(e);
        }
    }

    /// <summary>Bouncing between 8 % and 92 % of the width at 95 px a frame (on a 540-wide screen), a little below the middle.</summary>
    static Vector2 At(int t, float width, float height)
    {
        float span = width * 0.84f, step = width * 0.176f;
        float u = t * step % (2f * span);
        float x = width * 0.08f + (u < span ? u : 2f * span - u);
        float y = height * (0.46f + 0.02f * (t % 3));
        return new Vector2(x, y);
    }
}
