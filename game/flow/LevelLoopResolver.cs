/*
 * Resolve works out a level number, a palette index and a loop count from the level index alone.
 * Main turns the palette index into a colour with GetColor and writes both into the level's
 * LevelMeta. LevelTable uses the level number only to ask for a boss level; its table entry comes
 * from the raw index.
 */
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// Folds the endless run of level indices onto the 47 authored levels: the first pass plays them all once, every
/// later loop replays authored levels 5 to 46, and each stretch of eight levels shares a colour world.
/// </summary>
public static class LevelLoopResolver
{
    public const int FirstLoopCount = 47;
    /// <summary>
    /// Levels 5 to 46 inclusive, 46 - 5 + 1 = 42; it must change together with the two constants
    /// below.
    /// </summary>
    public const int LoopCycle = 42;
    public const int LoopStartActualLv = 5;
    public const int LastActualLv = 46;

    public struct Result
    {
        public int actualLv;
        public int colorIndex;
        public int loopCount;
        public bool isLastLevelOfLoop;
    }

    static Color[]? palette;

    static Color[] Palette => palette ??= new[]
    {
        new Color(0f, 0.502f, 1f, 1f),
        new Color(0f, 1f, 1f, 1f),
        new Color(0f, 1f, 0f, 1f),
        new Color(1f, 1f, 0f, 1f),
        new Color(1f, 0f, 1f, 1f),
        new Color(1f, 0f, 0f, 1f),
        Hex(187, 51, 102),
        Hex(153, 68, 204),
        Hex(102, 153, 255),
        Hex(0, 170, 153),
        Hex(34, 85, 51),
        Hex(68, 17, 0),
    };

    public static int PaletteCount => Palette.Length;

    public static Color Hex(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    public static Result Resolve(int levelIndex)
    {
        var r = new Result();
        if (levelIndex < FirstLoopCount)
        {
            r.actualLv = Math.Max(levelIndex, 0);
            r.loopCount = 0;
            r.colorIndex = WorldIndex1stLoop(r.actualLv);
        }
        else
        {
            // Index 47 gives k = 0, loop 1, level 5; index 88 gives k = 41, level 46; index 89
            // wraps to loop 2, level 5.
            int k = levelIndex - FirstLoopCount;
            r.loopCount = k / LoopCycle + 1;
            r.actualLv = LoopStartActualLv + k % LoopCycle;
            // Only loop 1 uses colours 6 to 11; from loop 2 on, the first-pass colours return.
            r.colorIndex = r.loopCount == 1 ? WorldIndex2ndLoop(r.actualLv) : WorldIndex1stLoop(r.actualLv);
        }
        r.isLastLevelOfLoop = r.actualLv == LastActualLv;
        return r;
    }

    public static int WorldIndex1stLoop(int actualLv) => actualLv switch
    {
        < 8 => 0,
        < 16 => 1,
        < 24 => 2,
        < 32 => 3,
        < 40 => 4,
        _ => 5,
    };

    /// <summary>
    /// The bounds sit five higher than in the first pass because a replay starts at level 5, so
    /// levels 5 to 12 share colour 6.
    /// </summary>
    public static int WorldIndex2ndLoop(int actualLv) => actualLv switch
    {
        < 13 => 6,
        < 21 => 7,
        < 29 => 8,
        < 37 => 9,
        < 45 => 10,
        _ => 11,
    };

    public static Color GetColor(int colorIndex)
    {
        var p = Palette;
        return colorIndex >= 0 && colorIndex < p.Length ? p[colorIndex] : p[0];
    }
}
