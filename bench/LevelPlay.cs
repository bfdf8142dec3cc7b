using System.Text;
using NeonVolley.Engine;
using NeonVolley.Game;

namespace NeonVolley.Bench;

/// <summary>
/// Authored levels played with volleys: a zigzag stroke over the middle of the screen every 1.5 s (the boss bench's
/// strokes), the level cycle left to run as in play (a loss replays the level, a clear moves on).
/// </summary>
static class LevelPlay
{
    /// <summary>Two table levels and the three boss levels (the roster substitutes those indices).</summary>
    public static readonly (int Index, string Name)[] Levels =
        { (10, "level 10"), (31, "level 31"), (7, "Level_Boss1"), (23, "Level_Boss2"), (46, "Level_Boss3") };

    /// <summary>Zigzags of 14 moves across (270, 600) on a 540 × 960 screen, one every 90 frames.</summary>
    public static InputScript Strokes(int frames)
    {
        var sb = new StringBuilder();
        for (int start = 30; start + 30 < frames; start += 90)
        {
            sb.Append(start).Append(" 0 down 210 600\n");
            for (int i = 1; i <= 14; i++)
                sb.Append(start + i).Append(" 0 move ").Append(i % 2 == 0 ? 210 : 330).Append(' ').Append(600 + (i % 3 - 1) * 20).Append('\n');
            sb.Append(start + 16).Append(" 0 up 270 600\n");
        }
        return InputScript.Parse(sb.ToString(), "level strokes");
    }

    /// <summary>The level the driver plays now, and how many frames it has been playing.</summary>
    public sealed class LevelAge(Func<Main?> main)
    {
        Level? current;
        public int Frames { get; private set; }
        public int Loads { get; private set; }

        /// <summary>Call once a frame, after the step.</summary>
        public void Tick()
        {
            var level = main()?.Level;
            if (!ReferenceEquals(level, current)) { current = level; Frames = 0; if (level != null) Loads++; }
            else if (level != null && level.Started && !level.End) Frames++;
        }

        /// <summary>In play, past the level's first <paramref name="warm"/> frames, and neither lost nor ending (a defeat is an event, like a load).</summary>
        public bool Steady(int warm) => current != null && !current.End && !current.DeathSequenceStarted && Frames > warm;
    }
}
