using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// The modular enemy's own way down: the figure's crawl, but propped up on the forearms with the chest and head raised,
/// so a crawler still shows its head to the knives (they level out above the floor) and reads as pulling itself on.
/// </summary>
public static class ModularEnemyClips
{
    const int Samples = 24;
    const float SpineLift = -28f, ChestLift = -26f, NeckLift = 12f, ArmReach = 50f;
    const float HipsLift = 0.08f;

    static AnimationClip? raisedCrawl;
    static AnimatorController? crawlController, downTransitionController;

    public static AnimationClip RaisedCrawl => raisedCrawl ??= BuildRaisedCrawl();

    /// <summary>A controller with the state "Crawl".</summary>
    public static AnimatorController CrawlController => crawlController ??= BuildCrawlController();

    /// <summary>A controller with "Hit" (the fall to the knees, then "Crawl") and "Crawl".</summary>
    public static AnimatorController DownTransitionController => downTransitionController ??= BuildDownTransitionController();

    static AnimatorController BuildCrawlController()
    {
        var c = new AnimatorController("ModularCrawl");
        c.AddState(HumanoidStates.Crawl, RaisedCrawl);
        return c;
    }

    static AnimatorController BuildDownTransitionController()
    {
        var c = new AnimatorController("ModularDownTransition");
        c.AddState(HumanoidStates.Hit, HumanoidClips.Get("Fall")).ExitTo(HumanoidStates.Crawl, 0.3f);
        c.AddState(HumanoidStates.Crawl, RaisedCrawl);
        return c;
    }

    /// <summary>The figure's crawl sampled through one cycle, with the chest, neck and arms turned to prop it up.</summary>
    static AnimationClip BuildRaisedCrawl()
    {
        var source = HumanoidClips.Get("Crawl")!;
        var clip = new AnimationClip("RaisedCrawl", source.Length, loop: true);
        for (int i = 0; i <= Samples; i++)
        {
            float t = source.Length * i / Samples;
            for (int b = 0; b < HumanoidBones.Count; b++)
            {
                var bone = (HumanoidBone)b;
                if (!source.Animates(bone) && !IsAdjusted(bone)) continue;
                var q = source.Animates(bone) ? source.SampleRotation(bone, t, true) : Quaternion.Identity;
                clip.AddRotationKey(bone, t, q * MathUtil.Euler(Lift(bone), 0f, 0f));
            }
            if (source.HasHipsOffset) clip.AddHipsOffsetKey(t, source.SampleHipsOffset(t, true) + new Vector3(0f, HipsLift, 0f));
        }
        return clip;
    }

    static bool IsAdjusted(HumanoidBone bone) => Lift(bone) != 0f;

    static float Lift(HumanoidBone bone) => bone switch
    {
        HumanoidBone.Spine => SpineLift,
        HumanoidBone.Chest => ChestLift,
        HumanoidBone.Neck => NeckLift,
        HumanoidBone.LeftUpperArm or HumanoidBone.RightUpperArm => ArmReach,
        _ => 0f,
    };

    [StaticReset]
    static void ResetStatics()
    {
        raisedCrawl = null;
        crawlController = downTransitionController = null;
    }
}
