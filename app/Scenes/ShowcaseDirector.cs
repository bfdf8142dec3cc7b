/*
 * Drives the showcase from frame to frame once Setup has filled its fields. FixedUpdate steps
 * physics, while Update recycles runners, counts down to the next throw and feeds the grid shader
 * and the orb. Throw picks an aim point and launches a knife, and the knife later calls back into
 * OnKnifeHit, which plays effects and knocks the runner down. The figures list keeps one slot per
 * runner, refilled in place, and the knives list is capped, so a long run does not pile up
 * objects.
 */
using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.App.Scenes;

/// <summary>Runs the showcase: steps physics, keeps runners coming, throws knives, and answers hits with effects.</summary>
sealed class ShowcaseDirector : Behaviour
{
    const float ThrowInterval = 1.4f, KnifeSpeed = 42f, LaneWidth = 1.6f;
    static readonly Color[] RimColors =
    {
        new(0.3f, 1.2f, 3f), new(3f, 0.4f, 1.6f), new(0.4f, 2.6f, 1.2f), new(2.8f, 1.4f, 0.3f), new(1.4f, 0.6f, 3f),
    };
    static readonly Vector3 ThrowOrigin = new(0, 1.7f, -4.5f);

    readonly List<ShowcaseFigure> figures = new();
    readonly List<ShowcaseKnife> knives = new();
    Transform root = null!, target = null!, orb = null!;
    int runnerCount, throws;
    /// <summary>
    /// waveAge starts far beyond the ring's 2.2 s life, so no ring shows before the first throw,
    /// which comes after 0.8 s.
    /// </summary>
    float nextThrow = 0.8f, waveAge = 99f, flash;
    ParticleSystem blood = null!, sparks = null!;
    Material orbMaterial = null!;

    /// <summary>Off for measuring the engine's steady state: nothing is created or destroyed after the start.</summary>
    public bool ThrowsKnives { get; set; } = true;

    /// <summary>
    /// Must run before the first Update, which uses the fields set here. Runners are spread over 24
    /// units from z = 6: with 8 of them they stand 3 apart, the last at z = 27.
    /// </summary>
    public void Setup(Transform world, int runners, Transform target, Transform orb)
    {
        root = world; this.target = target; this.orb = orb; runnerCount = runners;
        orbMaterial = orb.GetComponent<MeshRenderer>()!.SharedMaterial!;
        for (int i = 0; i < runners; i++) figures.Add(SpawnRunner(i, 6f + i * (24f / runners)));
        blood = MakeBurst("Blood", new Color(1.6f, 0.02f, 0.02f), new Color(0.5f, 0f, 0f), 0.09f, 7f, 0.8f, 2.2f, additive: false);
        sparks = MakeBurst("Sparks", new Color(4f, 2.6f, 0.6f), new Color(1.5f, 0.4f, 0.05f), 0.05f, 9f, 0.5f, 0.4f, additive: true);
        ShowcaseAudio.Start(GameObject);
    }

    ShowcaseFigure SpawnRunner(int index, float z)
    {
        // Maps the index to lanes -2 to 2, so index 7 runs in lane 0. The index must not be
        // negative, as it also picks the rim colour.
        int lane = index % 5 - 2;
        var pos = new Vector3(lane * LaneWidth + Rand.Range(-0.3f, 0.3f), 0, z);
        return ShowcaseFigure.Create(root, pos, RimColors[index % RimColors.Length], Rand.Range(3.2f, 4.6f));
    }

    /// <summary>
    /// Makes a system that emits nothing by itself: no loop, no play on awake and a rate of zero,
    /// so particles come from the Emit calls in OnKnifeHit. World space matters because the same
    /// system is moved to each new hit, and particles of the previous one must stay where they are.
    /// </summary>
    ParticleSystem MakeBurst(string name, Color hot, Color cool, float size, float speed, float lifetime, float gravity, bool additive)
    {
        var go = new GameObject(name, root);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Main.Loop = false;
        ps.Main.PlayOnAwake = false;
        ps.Main.StartLifetime = new MinMaxCurve(lifetime * 0.6f, lifetime);
        ps.Main.StartSpeed = new MinMaxCurve(speed * 0.4f, speed);
        ps.Main.StartSize = new MinMaxCurve(size * 0.6f, size * 1.4f);
        ps.Main.StartColor = new MinMaxGradient(hot, cool);
        ps.Main.GravityModifier = gravity;
        ps.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        ps.Main.MaxParticles = 256;
        ps.Emission.RateOverTime = 0f;
        ps.Shape.ShapeType = ParticleSystemShapeType.Sphere;
        ps.Shape.Radius = 0.05f;
        ps.SizeOverLifetime.Enabled = true;
        ps.SizeOverLifetime.Size = new MinMaxCurve(1f, AnimationCurve.Linear(0f, 1f, 1f, 0.2f));
        var material = new Material("Particles/Unlit", name) { RenderQueue = 3000 };
        material.SetFloat("_Mode", additive ? 4 : 0);
        ps.Renderer.SharedMaterial = material;
        return ps;
    }

    protected override void FixedUpdate() => Physics.Simulate(Time.FixedDeltaTime);

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < figures.Count; i++)
        {
            var f = figures[i];
            if (!f.Down)
            {
                // Runners that got past the camera come round again from the far end.
                var p = f.Transform.Position;
                if (p.Z < -1f) f.Transform.Position = new Vector3(p.X, 0, 30f + Rand.Range(0f, 4f));
                continue;
            }
            // A fallen runner lies for 3.5 s before it is replaced.
            if (f.DownTime <= 3.5f) continue;
            // Knives stuck in the runner are its children and go with it, so they are taken off
            // the list first and no longer count towards the cap.
            foreach (var k in f.GetComponentsInChildren<ShowcaseKnife>()) knives.Remove(k);
            Destroy(f.GameObject);
            // Adding the throw count varies lane and colour between refills: slot 2 after 9 throws
            // gets index 11, which is lane -1 and colour 1.
            figures[i] = SpawnRunner(i + throws, 30f + Rand.Range(0f, 4f));
        }

        nextThrow -= dt;
        // The timer restarts from the full interval, so there is at most one throw per frame and a
        // long frame causes no burst. It keeps falling while throwing is off, so switching it on
        // throws at once if the time has passed.
        if (ThrowsKnives && nextThrow <= 0f) { nextThrow = ThrowInterval; Throw(); }

        // The grid answers each throw with a travelling ring, each hit with a flash.
        waveAge += Time.UnscaledDeltaTime;
        // A full flash fades in 0.4 s of unscaled time, so slow motion does not stretch it.
        flash = MathF.Max(0f, flash - Time.UnscaledDeltaTime * 2.5f);
        // The ring grows 28 units per second and its strength reaches zero at 2.2 s, when the
        // radius is about 62.
        float radius = waveAge * 28f;
        Shader.SetGlobalVector("_BulletTimeWaveCenter", new Vector4(ThrowOrigin.X, 0, ThrowOrigin.Z, 1));
        Shader.SetGlobalFloat("_BulletTimeWaveRadius", radius);
        Shader.SetGlobalFloat("_BulletTimeWaveWidth", 2.4f);
        Shader.SetGlobalFloat("_BulletTimeWaveStrength", MathF.Max(0f, 1f - waveAge / 2.2f));
        Shader.SetGlobalFloat("_GridFlashIntensity", flash);

        float pulse = 0.75f + 0.25f * MathF.Sin((float)Time.RealTime * 2.4f);
        orbMaterial.SetColor("_Color", new Color(4f, 0.6f, 3.2f) * pulse);
        orb.Position = new Vector3(-2.6f, 2.2f + 0.25f * MathF.Sin((float)Time.RealTime * 1.3f), 14f);
    }

    void Throw()
    {
        throws++;
        Vector3 aim;
        // Throws 3, 6, 9 and so on go to the fixed target; the others seek a runner and fall back
        // to the target when none is in range.
        var runner = throws % 3 == 0 ? null : NearestStanding();
        if (runner != null)
        {
            var chest = runner.Animator.GetBoneTransform(HumanoidBone.Chest)?.Position ?? runner.Transform.Position + Vector3.UnitY * 1.2f;
            // Leads the runner by the knife's flight time: a chest 21 units away takes 0.5 s, so a
            // runner at speed 4 is aimed at 2 units ahead.
            float t = Vector3.Distance(chest, ThrowOrigin) / KnifeSpeed;
            aim = chest + runner.Transform.Forward * (runner.Speed * t);
        }
        else aim = target.Position + new Vector3(Rand.Range(-0.35f, 0.35f), Rand.Range(-0.35f, 0.35f), 0);

        var knife = ShowcaseKnife.Create(root);
        knife.OnHit = OnKnifeHit;
        var from = ThrowOrigin + new Vector3(Rand.Range(-0.6f, 0.6f), Rand.Range(-0.2f, 0.2f), 0);
        knife.Launch(from, Vector3.Normalize(aim - from) * KnifeSpeed);
        knives.Add(knife);
        waveAge = 0f;
        ShowcaseAudio.Play("launch", 0.7f);
        // Keeps at most 24 knives by destroying the oldest. The check covers an entry whose object
        // is already gone.
        while (knives.Count > 24) { var old = knives[0]; knives.RemoveAt(0); if (old) Destroy(old.GameObject); }
    }

    /// <summary>
    /// Picks the standing runner with the smallest z between 6 and 20, or null if there is none.
    /// Nearer or farther runners are left alone.
    /// </summary>
    ShowcaseFigure? NearestStanding()
    {
        ShowcaseFigure? best = null;
        foreach (var f in figures)
        {
            float z = f.Transform.Position.Z;
            if (f.Down || z < 6f || z > 20f) continue;
            if (best == null || z < best.Transform.Position.Z) best = f;
        }
        return best;
    }

    void OnKnifeHit(ShowcaseKnife knife, Collider other)
    {
        var point = knife.Transform.Position;
        // The collider struck may belong to a single limb, so the runner is looked for up the
        // hierarchy; null means something else was hit.
        var figure = other.GameObject.GetComponentInParent<ShowcaseFigure>();
        sparks.Transform.Position = point;
        sparks.Emit(18);
        if (figure != null)
        {
            blood.Transform.Position = point;
            blood.Emit(40);
            figure.KnockDown(other.AttachedRigidbody, knife.Transform.Forward, 26f);
            ShowcaseAudio.Play("enemy_death_1", 0.8f);
            flash = 1f;
        }
        else ShowcaseAudio.Play("shield_deflect_1", 0.6f);
        // Cycles through hit_1 to hit_3 by the current throw count. These names must match those
        // loaded by ShowcaseAudio.Start.
        ShowcaseAudio.Play("hit_" + (1 + throws % 3), 1f);
    }
}
