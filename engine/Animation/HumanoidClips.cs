namespace NeonVolley.Engine;

/// <summary>State and trigger names of the humanoid controllers, as the enemy code asks for them.</summary>
public static class HumanoidStates
{
    public const string Idle = "Idle";
    public const string Run = "Run";
    public const string Hit = "Hit";
    public const string Punch = "Punch";
    public const string Crawl = "Crawl";
    public const string BlockStart = "BlockStart";
    public const string BlockIdle = "BlockIdle";
    public const string BlockEnd = "BlockEnd";
    public const string GetUp = "GetUp";
    /// <summary>Standing still after a get-up until the figure runs again.</summary>
    public const string GetUpRecover = "GetUpRecover";
    public const string Jump = "Jump";
    /// <summary>The trigger that reaches <see cref="GetUp"/> from any state.</summary>
    public const string GetUpTrigger = "GetUp";
}

/// <summary>
/// The clip library of the humanoid figures and ready controllers built from it. Clips are made once and shared;
/// each Create…Controller call builds a new controller over them, and the matching property keeps one shared
/// instance (a template hands the same controller to every figure it builds).
/// </summary>
/// <remarks>
/// Controllers and their states:
/// <list type="bullet">
/// <item>Run controller (default "Run"): "Run" (loop), "Idle" (loop), "Punch" (holds its last pose), "BlockStart"
/// (then "BlockIdle"), "BlockIdle" (loop), "BlockEnd" (then "Run"), "Jump" (loop), "GetUp" (then "GetUpRecover",
/// then "Run"); trigger "GetUp" from any state to "GetUp".</item>
/// <item>Hit controller (default "Hit"): "Hit" (then "Run"), "Run".</item>
/// <item>Crawl controller (default "Crawl"): "Crawl".</item>
/// <item>Down-transition controller (default "Hit"): "Hit" (a fall to the knees, then "Crawl"), "Crawl".</item>
/// <item>Boss run controller (default "Run"): "Run" (a heavy stomp), "Idle", "GetUp" (then "Run"); trigger "GetUp".</item>
/// </list>
/// </remarks>
public static partial class HumanoidClips
{
    static Dictionary<string, AnimationClip>? library;
    static AnimatorController? runController, hitController, crawlController, downTransitionController, bossRunController;

    /// <summary>Names of every clip in the library.</summary>
    public static IReadOnlyCollection<string> ClipNames => Library.Keys;

    /// <summary>A clip of the library by name; null (with a warning) when there is none.</summary>
    public static AnimationClip? Get(string name)
    {
        if (name != null && Library.TryGetValue(name, out var clip)) return clip;
        Log.Warning($"HumanoidClips.Get: no clip named '{name}'");
        return null;
    }

    public static AnimatorController RunController => runController ??= CreateRunController();
    public static AnimatorController HitController => hitController ??= CreateHitController();
    public static AnimatorController CrawlController => crawlController ??= CreateCrawlController();
    public static AnimatorController DownTransitionController => downTransitionController ??= CreateDownTransitionController();
    public static AnimatorController BossRunController => bossRunController ??= CreateBossRunController();

    /// <summary>What an enemy runs with, punches, blocks with a shield and gets up with.</summary>
    public static AnimatorController CreateRunController()
    {
        var c = new AnimatorController("HumanoidRun");
        c.AddState(HumanoidStates.Run, Clip("Run"));
        c.AddState(HumanoidStates.Idle, Clip("Idle"));
        c.AddState(HumanoidStates.Punch, Clip("Punch"));
        c.AddState(HumanoidStates.BlockStart, Clip("BlockStart")).ExitTo(HumanoidStates.BlockIdle, 0.1f);
        c.AddState(HumanoidStates.BlockIdle, Clip("BlockIdle"));
        c.AddState(HumanoidStates.BlockEnd, Clip("BlockEnd")).ExitTo(HumanoidStates.Run, 0.15f);
        c.AddState(HumanoidStates.Jump, Clip("Jump"));
        AddGetUp(c, recoverSeconds: 1.5f);
        return c;
    }

    /// <summary>The hit reaction: a flinch that runs on into "Run" until the run controller is put back.</summary>
    public static AnimatorController CreateHitController()
    {
        var c = new AnimatorController("HumanoidHit");
        c.AddState(HumanoidStates.Hit, Clip("Hit")).ExitTo(HumanoidStates.Run, 0.15f);
        c.AddState(HumanoidStates.Run, Clip("Run"));
        return c;
    }

    public static AnimatorController CreateCrawlController()
    {
        var c = new AnimatorController("HumanoidCrawl");
        c.AddState(HumanoidStates.Crawl, Clip("Crawl"));
        return c;
    }

    /// <summary>Falling down after losing a leg: "Hit" buckles to the knees, then the figure crawls.</summary>
    public static AnimatorController CreateDownTransitionController()
    {
        var c = new AnimatorController("HumanoidDownTransition");
        c.AddState(HumanoidStates.Hit, Clip("Fall")).ExitTo(HumanoidStates.Crawl, 0.3f);
        c.AddState(HumanoidStates.Crawl, Clip("Crawl"));
        return c;
    }

    /// <summary>The boss's heavy run; bosses use the hit, crawl and down-transition controllers of every figure.</summary>
    public static AnimatorController CreateBossRunController()
    {
        var c = new AnimatorController("HumanoidBossRun");
        c.AddState(HumanoidStates.Run, Clip("BossRun"));
        c.AddState(HumanoidStates.Idle, Clip("BossIdle"));
        AddGetUp(c, recoverSeconds: 0f);
        return c;
    }

    static void AddGetUp(AnimatorController c, float recoverSeconds)
    {
        if (recoverSeconds > 0f)
        {
            // A get-up stands still for a while before running again (the jumper waits 2.5 s in all).
            var idle = Clip("Idle");
            c.AddState(HumanoidStates.GetUp, Clip("GetUp")).ExitTo(HumanoidStates.GetUpRecover, 0.2f);
            c.AddState(HumanoidStates.GetUpRecover, idle, loop: false).ExitTo(HumanoidStates.Run, 0.2f, recoverSeconds / idle.Length);
        }
        else c.AddState(HumanoidStates.GetUp, Clip("GetUp")).ExitTo(HumanoidStates.Run, 0.2f);
        c.AddTriggerTransition(HumanoidStates.GetUpTrigger, HumanoidStates.GetUp, 0f);
    }

    static AnimationClip Clip(string name) => Library[name];

    static Dictionary<string, AnimationClip> Library => library ??= BuildLibrary();

    static Dictionary<string, AnimationClip> BuildLibrary()
    {
        var clips = new[]
        {
            BuildIdle(), BuildRun(), BuildHit(), BuildPunch(), BuildCrawl(), BuildBlockStart(), BuildBlockIdle(),
            BuildBlockEnd(), BuildGetUp(), BuildFall(), BuildJump(), BuildBossRun(), BuildBossIdle(),
        };
        var d = new Dictionary<string, AnimationClip>();
        foreach (var clip in clips) d[clip.Name] = clip;
        return d;
    }

    [StaticReset]
    static void ResetStatics()
    {
        library = null;
        runController = hitController = crawlController = downTransitionController = bossRunController = null;
    }
}
