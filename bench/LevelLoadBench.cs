/*
 * Measures how the cost of loading a level grows with its number of enemies. Run builds one
 * headless host and main scene, then for each count has WithEnemies splice that many entries into
 * the level's JSON, parses the result and times instantiation, start and two steps. The host is
 * shared by all the counts, so each repetition destroys its level and steps once more before the
 * next one begins.
 */
using System.Diagnostics;
using System.Text;
using NeonVolley.Engine;
using NeonVolley.Engine.RaylibBackend;
using NeonVolley.Game;

namespace NeonVolley.Bench;

/// <summary>
/// Loading a level of N simple enemies (each a rig with an 11-body ragdoll): build the copy, start the level and run
/// its first frame, where the physics bodies and joints are made. Linear loading shows as time per enemy staying flat.
/// </summary>
static class LevelLoadBench
{
    public static void Run()
    {
        Log.ConsoleLevel = LogLevel.Error;
        RaylibDecoders.Install();
        using var host = new HeadlessHost(new HostOptions { Headless = true, Level = 2 });
        var main = (Main)null!;
        host.Start(_ => main = GameScene.Build(2));
        for (int i = 0; i < 3; i++) host.Step(HeadlessHost.FrameTime);
        string baseText = File.ReadAllText(Path.Combine(Assets.Root, "Levels/Level_003.json"));
        var perEnemy = new List<double>();
        foreach (int n in new[] { 250, 500, 1000, 2000 })
        {
            // The faster of two repetitions is kept, which drops one-off costs such as JIT
            // compilation. Parsing happens before the clock starts.
            var best = double.MaxValue;
            for (int rep = 0; rep < 2; rep++)
            {
                var scene = LevelScene.Parse(WithEnemies(baseText, n), $"bench level of {n}");
                long t0 = Stopwatch.GetTimestamp();
                var root = scene.Instantiate(main.Transform)!;
                root.GetComponent<Level>()!.ManualStart(main);
                host.Step(HeadlessHost.FrameTime);
                host.Step(HeadlessHost.FrameTime);
                best = Math.Min(best, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                host.Runtime.Scene.DestroyImmediate(root);
                host.Step(HeadlessHost.FrameTime);
            }
            perEnemy.Add(best / n);
            Console.WriteLine($"level load, {n,5} enemies: {best,8:F1} ms   {best / n,6:F3} ms per enemy");
        }
        // Index 1 is the 500 run and the last is the 2000 run; 250 is printed but left out of the
        // ratio.
        Console.WriteLine($"  time per enemy at 2000 / at 500: {perEnemy[^1] / perEnemy[1]:F2} (1 is linear)");
    }

    static string WithEnemies(string baseText, int n)
    {
        var sb = new StringBuilder();
        // Twenty enemies to a row: i = 45 gives x = 45 % 20 - 10 = -5 and z = 30 + 45 / 20 = 32.
        for (int i = 0; i < n; i++)
            sb.Append(",\n    { \"template\": \"Enemies/SimpleEnemy\", \"name\": \"Bench (").Append(i).Append(")\", \"parent\": \"Enemies\", \"position\": [")
              .Append((i % 20) - 10).Append(", 0, ").Append(30 + i / 20).Append("], \"rotation\": [0, 180, 0] }");
        // The last bracket must close the entry array, with only the root's brace after it,
        // because everything from there on is replaced. The array needs an entry already, since
        // each added one starts with a comma.
        int at = baseText.LastIndexOf(']');
        return baseText[..at].TrimEnd() + sb + "\n  ]\n}";
    }
}
