/*
 * Builds and runs one runner, which has two states. While up, the animator moves the limbs and
 * Update moves the whole object forward. KnockDown switches once to the ragdoll, after which
 * Update only counts DownTime, and ShowcaseDirector reads that to decide when to replace the
 * figure. There is no way back up; a new figure is created instead.
 */
using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.App.Scenes;

/// <summary>A low-poly runner: a humanoid rig dressed in rim-lit capsules, with a run animation and a ragdoll.</summary>
sealed class ShowcaseFigure : Behaviour
{
    /// <summary>
    /// Shared by all runners. The rim colour differs per runner, so it goes into a property block
    /// and not into this material.
    /// </summary>
    static Material? bodyMaterial;
    public Animator Animator { get; private set; } = null!;
    public Rigidbody?[] Bodies { get; private set; } = Array.Empty<Rigidbody?>();
    public bool Down { get; private set; }
    public float Speed { get; set; } = 4f;
    public float DownTime { get; private set; }
    readonly MaterialPropertyBlock block = new();

    public static ShowcaseFigure Create(Transform parent, Vector3 position, Color rim, float speed)
    {
        var go = new GameObject("Runner", parent);
        go.Transform.Position = position;
        go.Transform.Rotation = MathUtil.Euler(0, 180, 0); // face the camera
        var rig = HumanoidRig.Build(go.Transform);
        Dress(rig, rim);
        var figure = go.AddComponent<ShowcaseFigure>();
        figure.Speed = speed;
        figure.Animator = go.AddComponent<Animator>();
        figure.Animator.Controller = HumanoidClips.RunController;
        // The run clip plays at normal rate for a speed of 4.5, so a runner at 3.6 plays it at 0.8
        // and the stride follows the ground speed.
        figure.Animator.Speed = speed / 4.5f;
        // A random starting point keeps the runners from moving in step.
        figure.Animator.Play(HumanoidStates.Run, Rand.Value);
        figure.Bodies = Ragdoll.Build(go.Transform, new RagdollOptions { TotalMass = 60f });
        return figure;
    }

    static void Dress(HumanoidRig rig, Color rim)
    {
        bodyMaterial ??= NewBodyMaterial();
        var block = new MaterialPropertyBlock();
        block.SetColor("_RimColor", rim);
        foreach (var r in HumanoidBody.Dress(rig, bodyMaterial)) r.SetPropertyBlock(block);
    }

    static Material NewBodyMaterial()
    {
        var m = new Material("Custom/NeonRim", "RunnerBody");
        m.SetColor("_BaseColor", new Color(0.05f, 0.055f, 0.08f));
        m.SetFloat("_RimPower", 2.2f);
        m.SetFloat("_RimIntensity", 1.6f);
        return m;
    }

    protected override void Update()
    {
        if (Down) { DownTime += Time.DeltaTime; return; }
        Transform.Position += Transform.Forward * (Speed * Time.DeltaTime);
    }

    /// <summary>Goes limp and takes the hit on the body that was struck.</summary>
    public void KnockDown(Rigidbody? struck, Vector3 direction, float impulse)
    {
        // Later hits on a fallen runner change nothing, so the push is applied once.
        if (Down) return;
        Down = true;
        // The pose is evaluated with no time passing, then the animator is switched off before the
        // bodies become dynamic, so animation and physics do not both drive the bones.
        Animator.Update(0f);
        Animator.Enabled = false;
        Ragdoll.SetKinematic(Bodies, false);
        // Without a struck body the push goes to the first one; with no bodies there is no push.
        var target = struck ?? (Bodies.Length > 0 ? Bodies[0] : null);
        target?.AddForce(direction * impulse + Vector3.UnitY * impulse * 0.15f, ForceMode.Impulse);
        // Darken like a spent neon tube.
        foreach (var r in GetComponentsInChildren<MeshRenderer>())
        {
            // Reading the renderer's block first keeps its other properties when the rim colour is
            // replaced.
            r.GetPropertyBlock(block);
            block.SetColor("_RimColor", new Color(0.35f, 0.05f, 0.05f));
            r.SetPropertyBlock(block);
        }
    }
}
