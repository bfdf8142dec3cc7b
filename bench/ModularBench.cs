/*
 * Measures the headless frame cost of a crowd of modular enemies under a volley of homing knives.
 * Headless builds the arena, enemies and level in the host's start callback, then steps the host
 * round by round while the nested Driver forwards frame and physics updates to the level and the
 * knives. The driver's knife list is shared: each round destroys and clears the old volley, then
 * fills the list again before stepping. Only settled frames with the full volley still in flight
 * enter the figures.
 */
using System.Diagnostics;
using System.Numerics;
using NeonVolley.Engine;
using NeonVolley.Game;

namespace NeonVolley.Bench;

/// <summary>
/// Twenty modular enemies running down the arena (eleven kinematic parts each, animated) with thirty knives in flight
/// above them, homing on them: the headless frame cost while all thirty fly, with the level driven as the game's
/// driver does it. Each round throws a fresh volley and puts the enemies back at the far end, so nobody dies or wins.
/// </summary>
static class ModularBench
{
    const int Enemies = 20, Knives = 30, Rounds = 12, FramesPerRound = 60, SettleFrames = 4;

    /// <summary>Drives the level per frame and per physics step, then advances the bench's knives.</summary>
    sealed class Driver : Behaviour
    {
        public Level? level;
        public readonly List<Knife> knives = new();

        protected internal override void FixedUpdate()
        {
            // The driver is added before its level is assigned, so both callbacks do nothing until
            // it is set.
            if (level == null) return;
            // The level moves its kinematic parts first, so the simulation that follows sees this
            // step's poses.
            level.ManualFixedUpdate(Time.FixedDeltaTime, false, Vector2.Zero);
            Physics.Simulate(Time.FixedDeltaTime);
        }

        protected internal override void Update()
        {
            if (level == null) return;
            level.ManualUpdate(Time.DeltaTime);
            var cam = level.LevelCamera != null ? level.LevelCamera.Transform.Position : Vector3.Zero;
            // Tests the reference first and then the object's own conversion to bool, as the round
            // loop does before it destroys a knife.
            for (int i = 0; i < knives.Count; i++)
                if (knives[i] != null && knives[i]) knives[i].ManualUpdate(cam);
        }
    }

    public static void Headless()
    {
        Log.ConsoleLevel = LogLevel.Error;
        using var host = new HeadlessHost(new HostOptions { Headless = true, DataDir = TempData.Path });
        Driver driver = null!;
        var enemies = new List<EnemyController>();
        var starts = new List<Vector3>();
        host.Start(_ =>
        {
            NeonArena.EnsureRegistered();
            ModularEnemyTemplate.EnsureRegistered();
            KnifeTemplates.EnsureRegistered();
            var root = Templates.Instantiate(NeonArena.TemplatePath)!;
            var enemyParent = new GameObject("Enemies", root.Transform).Transform;
            for (int i = 0; i < Enemies; i++)
            {
                // Four to a row, five rows: i = 7 stands at x = -3 + 3 * 2 = 3 and z = 26 + 1 * 3
                // = 29.
                var at = new Vector3(-3f + (i % 4) * 2f, 0f, 26f + (i / 4) * 3f);
                var e = Templates.Instantiate<EnemyController>(ModularEnemyTemplate.TemplatePath, enemyParent, at, MathUtil.Euler(0, 180, 0))!;
                enemies.Add(e);
                starts.Add(at);
            }
            var level = root.AddComponent<Level>();
            level.levelCamera = root.Transform.FindDeep(NeonArena.CameraName)!.GameObject.GetComponent<Camera>();
            level.enemySpeed = 1.2f;
            level.ManualStart(null);
            driver = new GameObject("BenchDriver").AddComponent<Driver>();
            driver.level = level;
        });

        var times = new List<double>();
        long bytes = 0;
        int flyingShort = 0;
        for (int round = 0; round < Rounds; round++)
        {
            foreach (var k in driver.knives) if (k != null && k) EngineObject.Destroy(k.GameObject);
            // Emptied before the new volley is added, so the driver updates only this round's
            // knives and the count in flight cannot include old ones.
            driver.knives.Clear();
            for (int i = 0; i < enemies.Count; i++) enemies[i].Transform.Position = starts[i];
            for (int i = 0; i < Knives; i++)
            {
                var k = Templates.Instantiate<Knife>(KnifeTemplates.Base)!;
                k.Init(null);
                // Over the heads and homing on the crowd: every knife flies the whole round.
                var at = new Vector3(-3.5f + (i % 6) * 1.4f, 2.5f + (i / 6) * 0.12f, -2f + (i / 6) * 0.5f);
                k.Place(at, Vector3.UnitZ, Vector3.UnitZ);
                k.Launch(40f, null, 0f, driver.level!.ModularEnemies);
                driver.knives.Add(k);
            }
            for (int f = 0; f < FramesPerRound; f++)
            {
                // Rounds 0 and 1 are warm-up, and the first four frames of each later round are
                // skipped because they follow the respawn. That leaves at most 10 * 56 = 560
                // samples.
                bool measured = round > 1 && f >= SettleFrames;
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                host.Step(HeadlessHost.FrameTime);
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                // Read before the knives are counted, so the bench's own bookkeeping stays out of
                // the bytes.
                long b1 = GC.GetAllocatedBytesForCurrentThread();
                if (!measured) continue;
                int flying = 0;
                foreach (var k in driver.knives) if (k != null && k && k.IsLaunched) flying++;
                // Counted after the step, so a frame during which a knife stopped flying is left
                // out as well.
                if (flying < Knives) { flyingShort++; continue; }
                times.Add(ms);
                bytes += b1 - b0;
            }
        }
        int alive = enemies.Count(e => !e.IsDead);
        times.Sort();
        // With no samples at all the figures print as 0 instead of failing on an empty list. With
        // 560 sorted samples the 99th percentile is index 554.
        double mean = times.Count > 0 ? times.Average() : 0, p99 = times.Count > 0 ? times[(int)(times.Count * 0.99)] : 0;
        Console.WriteLine($"{"modular frame headless, 20 enemies, 30 knives",-44} mean {mean,8:F3} ms   p99 {p99,8:F3} ms   max {(times.Count > 0 ? times[^1] : 0),8:F3} ms   {(times.Count > 0 ? (double)bytes / times.Count : 0),8:F1} B/frame   ({times.Count} frames)");
        Console.WriteLine($"  enemies alive at the end: {alive}/{Enemies}; frames left out for fewer than {Knives} knives in flight: {flyingShort}");
    }
}
