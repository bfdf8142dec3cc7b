using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game.Bot;

/// <summary>
/// Plays a running level the way a player does: it looks at the screen (enemy positions projected through the level
/// camera), waits its reaction time once the knives are ready, then presses, drags through the enemies it picked,
/// resting on each long enough for the knives it wants there, and releases. Its only output is pointer events in
/// screen pixels, appended to the host's input script for the frame about to run.
/// </summary>
public sealed class BotPlayer
{
    enum Phase { Watching, Reacting, Drawing, Recharging }

    /// <summary>A point of the stroke: a target, a shift of its aim point (world), and where around its projection the finger goes.</summary>
    readonly record struct Vertex(object Source, Vector3 AimPoint, Vector3 Shift, Vector2 Offset);

    /// <summary>Placements happen every 0.2 world units on the knife plane; each point of a stroke steps this much farther.</summary>
    const float SpacingMargin = 1.35f;

    readonly BotSkill skill;
    readonly InputScript script;
    readonly Random random;
    readonly List<BotTarget> targets = new();
    readonly List<Vertex> plan = new();
    Phase phase;
    float timer;
    int vertex;
    int hold;
    Vector2 lastPosition;
    bool down;

    public BotPlayer(BotSkill skill, InputScript script, int seed)
    {
        this.skill = skill;
        this.script = script;
        random = new Random(seed);
    }

    /// <summary>
    /// Decides the pointer events of frame <paramref name="frame"/> (about to run, <paramref name="realDelta"/> long)
    /// from what the level shows now.
    /// </summary>
    public void BeforeFrame(long frame, Level? level, float realDelta)
    {
        var player = level?.Player;
        var cam = level?.LevelCamera;
        var bullet = player?.BulletTime;
        if (level == null || !level.Started || level.End || player == null || !player.InputEnabled || cam == null || bullet == null)
        {
            if (down) Release(frame);
            phase = Phase.Watching;
            return;
        }
        switch (phase)
        {
            case Phase.Watching:
                if (bullet.CurrentState == BulletTimeManager.State.Ready && AnyOnScreen(level, cam))
                {
                    phase = Phase.Reacting;
                    timer = skill.ReactionSeconds * (0.8f + 0.4f * (float)random.NextDouble());
                }
                break;
            case Phase.Reacting:
                timer -= realDelta;
                if (timer > 0f) break;
                if (!Plan(level, cam)) { phase = Phase.Watching; break; }
                vertex = 0;
                hold = skill.HoldFrames;
                Emit(frame, PointerPhase.Down, Where(cam, plan[0]));
                down = true;
                phase = Phase.Drawing;
                break;
            case Phase.Drawing:
                if (--hold > 0)
                {
                    // The camera pans while the finger draws: stay on the target as it is seen now.
                    var here = Where(cam, plan[vertex]);
                    if (Vector2.DistanceSquared(here, lastPosition) > 4f) Emit(frame, PointerPhase.Move, here);
                    break;
                }
                if (++vertex >= plan.Count || bullet.CurrentKnives <= 0)
                {
                    Release(frame);
                    phase = Phase.Recharging;
                    break;
                }
                hold = skill.HoldFrames;
                Emit(frame, PointerPhase.Move, Where(cam, plan[vertex]));
                break;
            case Phase.Recharging:
                if (bullet.CurrentState == BulletTimeManager.State.Ready) phase = Phase.Watching;
                break;
        }
    }

    void Release(long frame)
    {
        Emit(frame, PointerPhase.Up, lastPosition);
        down = false;
    }

    void Emit(long frame, PointerPhase phase, Vector2 at)
    {
        script.Append(frame, new PointerEvent(0, phase, at));
        lastPosition = at;
    }

    static bool OnScreen(Camera cam, Vector3 world, out Vector2 pixel)
    {
        var s = cam.WorldToScreenPoint(world);
        pixel = new Vector2(s.X, s.Y);
        return s.Z > cam.NearClipPlane && s.X >= 0f && s.X <= Screen.Width && s.Y >= 0f && s.Y <= Screen.Height;
    }

    bool AnyOnScreen(Level level, Camera cam)
    {
        BotTargets.Scan(level, targets);
        foreach (var t in targets) if (OnScreen(cam, t.AimPoint, out _)) return true;
        return false;
    }

    /// <summary>
    /// The stroke: the nearest on-screen targets first, each given the knives its hit points need (plus the skill's
    /// spare), until the stroke is as long as the skill draws. Knives are placed 0.2 units apart on a plane just
    /// before the camera, so neighbours fan out far down the arena: the finger goes back and forth between the target
    /// and a point beside it, and every other knife leaves exactly from the target's spot.
    /// </summary>
    bool Plan(Level level, Camera cam)
    {
        plan.Clear();
        BotTargets.Scan(level, targets);
        float scale = Screen.ShortSide / 1080f;
        float step = KnifeSpacingPixels(cam) * SpacingMargin;
        int budget = Math.Min(skill.StrokeKnives, 30);
        int side = 1;
        foreach (var t in targets)
        {
            if (budget <= 0) break;
            if (!OnScreen(cam, t.AimPoint, out _)) continue;
            var miss = Gaussian() * skill.AimErrorPixels * scale;
            int onTarget = t.KnivesNeeded + skill.SpareKnives;
            for (int k = 0; k < onTarget && budget > 0; k++)
            {
                if (k > 0)
                {
                    // The step aside, alternately left and right, so the knives that leave from there spread evenly.
                    plan.Add(new Vertex(t.Source, t.AimPoint, t.Ladder * k, miss + new Vector2(side * step, 0f)));
                    side = -side;
                    if (--budget <= 0) break;
                }
                plan.Add(new Vertex(t.Source, t.AimPoint, t.Ladder * k, miss));
                budget--;
            }
        }
        return plan.Count > 0;
    }

    /// <summary>Pixels between two knife placements: 0.2 units on the knife plane 2 units before the camera.</summary>
    static float KnifeSpacingPixels(Camera cam)
    {
        var t = cam.Transform;
        var a = t.Position + t.Forward * 2f;
        var b = a + t.Up * 0.2f;
        var pa = cam.WorldToScreenPoint(a);
        var pb = cam.WorldToScreenPoint(b);
        return MathF.Max(4f, Vector2.Distance(new Vector2(pa.X, pa.Y), new Vector2(pb.X, pb.Y)));
    }

    Vector2 Where(Camera cam, Vertex v)
    {
        // A target that died or left the screen mid-stroke keeps the last point the finger had for it.
        var s = cam.WorldToScreenPoint((BotTargets.TryAim(v.Source, out var now) ? now : v.AimPoint) + v.Shift);
        var p = new Vector2(s.X, s.Y) + v.Offset;
        return Vector2.Clamp(p, Vector2.One, new Vector2(Screen.Width - 1, Screen.Height - 1));
    }

    Vector2 Gaussian()
    {
        double u1 = 1.0 - random.NextDouble(), u2 = random.NextDouble();
        double r = Math.Sqrt(-2.0 * Math.Log(u1));
        return new Vector2((float)(r * Math.Cos(2 * Math.PI * u2)), (float)(r * Math.Sin(2 * Math.PI * u2)));
    }
}
