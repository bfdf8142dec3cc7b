using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game.Tests;

/// <summary>
/// A headless engine with one started level holding enemies from their templates, all facing the player rig the level
/// spawns at (0, 0, 3). A driver on the level advances it as the game's driver does: level step and physics each
/// fixed step, the level's frame after every frame. Undriven, only physics steps: the test moves the enemies.
/// </summary>
sealed class KindsRig : IDisposable
{
    public const float Frame = 1f / 60f;
    public static readonly Vector3 PlayerAt = new(0f, 0f, 3f);
    public readonly EngineRuntime Runtime = new();
    public readonly Level Level;
    public readonly List<Enemy> Enemies = new();
    public readonly List<string> Errors = new();
    readonly Action<LogLevel, string, Exception?> onLog;

    /// <param name="spawns">template path and distance ahead of the player (x beside it)</param>
    public KindsRig(IEnumerable<(string Template, float X, float Ahead)> spawns, Action<Enemy>? configure = null, bool drive = true)
    {
        onLog = (l, m, _) => { if (l >= LogLevel.Error) Errors.Add(m); };
        Log.MessageLogged += onLog;
        EngineSystems.AddHeadless(Runtime);
        StaticResets.RunAll();
        Level = new GameObject("Level").AddComponent<Level>();
        // A floor for the ragdolls and broken shields to land on.
        var floor = new GameObject("Floor", Level.Transform);
        floor.Transform.Position = new Vector3(0f, -0.5f, 20f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 60f);
        foreach (var (template, x, ahead) in spawns)
        {
            var go = Templates.Instantiate(template, Level.Transform, PlayerAt + new Vector3(x, 0f, ahead), MathUtil.Euler(0, 180, 0))!;
            var e = go.GetComponent<Enemy>()!;
            configure?.Invoke(e);
            Enemies.Add(e);
        }
        Level.ManualStart(null);
        var driver = Level.GameObject.AddComponent<LevelDriver>();
        driver.level = drive ? Level : null;
    }

    public KindsRig(string template, float ahead, Action<Enemy>? configure = null, bool drive = true)
        : this(new[] { (template, 0f, ahead) }, configure, drive) { }

    public Enemy Enemy => Enemies[0];
    public Player Player => Level.Player!;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Tick(Frame);
    }

    public void Run(float seconds) => Step((int)MathF.Ceiling(seconds / Frame));

    public void StepUntil(Func<bool> condition, float maxSeconds)
    {
        int frames = (int)(maxSeconds / Frame);
        for (int i = 0; i < frames && !condition(); i++) Step();
        if (!condition()) throw new TimeoutException($"condition not met within {maxSeconds} s");
    }

    /// <summary>Live objects of the scene with this name.</summary>
    public int CountObjects(string name)
    {
        int n = 0;
        foreach (var root in Runtime.Scene.Roots)
        {
            if (root.Name == name && !root.IsDestroyPending) n++;
            foreach (var t in root.GetComponentsInChildren<Transform>(true))
                if (t != root.Transform && t.Name == name && !t.GameObject.IsDestroyPending) n++;
        }
        return n;
    }

    /// <summary>A knife of the base template at <paramref name="at"/>, thrown along <paramref name="dir"/> as part of a volley.</summary>
    public static Knife Throw(Vector3 at, Vector3 dir, int volley, float speed = 80f)
    {
        var k = Templates.Instantiate<Knife>(KnifeTemplates.Base)!;
        k.Init(null);
        k.Place(at, dir, dir);
        k.VolleyId = volley;
        k.Launch(speed);
        return k;
    }

    public void Dispose()
    {
        Log.MessageLogged -= onLog;
        TimeController.SetNormal();
        Runtime.Dispose();
    }

    /// <summary>Stands in for the game's driver: the level's physics step, the world step, and the level's frame.</summary>
    sealed class LevelDriver : Behaviour
    {
        public Level? level;

        protected internal override void FixedUpdate()
        {
            level?.ManualFixedUpdate(Time.FixedDeltaTime, false, Vector2.Zero);
            Physics.Simulate(Time.FixedDeltaTime);
        }

        protected internal override void Update()
        {
            if (level == null) return;
            level.ManualUpdate(Time.DeltaTime);
        }
    }
}
