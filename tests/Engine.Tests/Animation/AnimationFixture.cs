using System.Numerics;

namespace NeonVolley.Engine.Tests.Animation;

/// <summary>A fresh runtime with the animation system, and figures built on it.</summary>
sealed class AnimationScene : IDisposable
{
    public const float Frame = 1f / 60f;

    public EngineRuntime Runtime { get; } = new();
    public AnimationSystem System { get; }

    public AnimationScene() { System = Runtime.AddSystem(new AnimationSystem()); }

    public Figure AddFigure(AnimatorController? controller, string name = "Figure", HumanoidProportions? proportions = null)
    {
        var root = new GameObject(name);
        var rig = HumanoidRig.Build(root.Transform, proportions);
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        return new Figure(root, rig, animator);
    }

    public void Frames(int count, float dt = Frame)
    {
        for (int i = 0; i < count; i++) Runtime.Tick(dt);
    }

    public void Dispose() => Runtime.Dispose();
}

sealed record Figure(GameObject Root, HumanoidRig Rig, Animator Animator)
{
    public Transform Bone(HumanoidBone bone) => Rig.GetBone(bone)!;
    public Vector3 Position(HumanoidBone bone) => Bone(bone).Position;

    /// <summary>Degrees the bone is turned away from its bind rotation.</summary>
    public float Angle(HumanoidBone bone) => MathUtil.QuaternionAngle(Bone(bone).LocalRotation, Rig.GetBindLocalRotation(bone));
}

/// <summary>Warnings logged while it is alive.</summary>
sealed class LogCapture : IDisposable
{
    readonly List<string> warnings = new();
    readonly TextWriter? output = Log.Output;

    public LogCapture()
    {
        Log.Output = null;
        Log.MessageLogged += OnMessage;
    }

    public IReadOnlyList<string> Warnings => warnings;

    void OnMessage(LogLevel level, string message, Exception? e)
    {
        if (level >= LogLevel.Warning) warnings.Add(message);
    }

    public void Dispose()
    {
        Log.MessageLogged -= OnMessage;
        Log.Output = output;
    }
}

/// <summary>Small clips whose poses are easy to read back: the left upper arm's angle tells which one shows.</summary>
static class TestClips
{
    /// <summary>The left arm held at <paramref name="degrees"/> forward.</summary>
    public static AnimationClip Hold(string name, float degrees, bool loop = true, float length = 1f) =>
        new AnimationClip(name, length, loop, KeyInterpolation.Linear)
            .AddRotationKey(HumanoidBone.LeftUpperArm, 0f, -degrees, 0, 0)
            .AddRotationKey(HumanoidBone.LeftUpperArm, length, -degrees, 0, 0);

    /// <summary>The left arm rising linearly from 0° to <paramref name="degrees"/> over the clip, hips sinking 0.5.</summary>
    public static AnimationClip Raise(string name, float degrees = 90f, float length = 1f, bool loop = false) =>
        new AnimationClip(name, length, loop, KeyInterpolation.Linear)
            .AddRotationKey(HumanoidBone.LeftUpperArm, 0f, 0, 0, 0)
            .AddRotationKey(HumanoidBone.LeftUpperArm, length * 0.5f, -degrees * 0.5f, 0, 0)
            .AddRotationKey(HumanoidBone.LeftUpperArm, length, -degrees, 0, 0)
            .AddHipsOffsetKey(0f, 0, 0, 0)
            .AddHipsOffsetKey(length, 0, -0.5f, 0);

    /// <summary>States "Zero" (default, 0°), "Ninety" (90°), "Raise" (0→90° over 1 s), "Once" (0.5 s, then "Ninety").</summary>
    public static AnimatorController Controller()
    {
        var c = new AnimatorController("Test");
        c.AddState("Zero", Hold("Zero", 0f));
        c.AddState("Ninety", Hold("Ninety", 90f));
        c.AddState("Raise", Raise("Raise"));
        c.AddState("Once", Hold("Once", 45f, loop: false, length: 0.5f)).ExitTo("Ninety", 0f);
        c.AddTriggerTransition("Go", "Raise", 0f);
        c.AddTriggerTransition("FromNinety", "Zero", 0f, "Ninety");
        return c;
    }
}
