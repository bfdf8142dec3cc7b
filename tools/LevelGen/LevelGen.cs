// Writes the authored level set: 47 level scenes on the neon arena with their tuning ramp and colour world, the
// three boss level scenes, the two level tables and the game settings they name.
// Run from the repository root:  dotnet run tools/LevelGen/LevelGen.cs [assets folder]
using System.Globalization;
using System.Text;

string assets = args.Length > 0 ? args[0] : "assets";
const int Authored = 47;
var inv = CultureInfo.InvariantCulture;

// Colour worlds of the first run: eight levels each, the last one runs to the end (same as the level loop).
string[] worldNames = { "Azure Grid", "Cyan Circuit", "Green Pulse", "Amber Line", "Magenta Drive", "Red Zone" };
float[][] worldColors =
{
    new[] { 0f, 0.502f, 1f }, new[] { 0f, 1f, 1f }, new[] { 0f, 1f, 0f },
    new[] { 1f, 1f, 0f }, new[] { 1f, 0f, 1f }, new[] { 1f, 0f, 0f },
};
static int World(int actualLv) => actualLv < 8 ? 0 : actualLv < 16 ? 1 : actualLv < 24 ? 2 : actualLv < 32 ? 3 : actualLv < 40 ? 4 : 5;

// Each authored level is a list of placements: a template path, a position on the arena and the tuning fields of
// the enemy component it carries. The table below is filled by ranges, one block per kind of level, so a level's
// design sits in one place. A level index without an entry is written as an empty arena.
var authored = new Dictionary<int, Spawn[]>();

// Levels 0-9: the first ten levels teach the stroke: one slow runner, then pairs, rows that one sweep can cross,
// columns that need a long stroke down the lane, and two waves where the second arrives while the knives of the first
// recharge. Knives deal 4, so 8 hit points take two knives and 12 take three.
Runner[][] Waves =
{
    new Runner[] { new(0f, 22f, 8, 0.7f) },
    new Runner[] { new(-1.6f, 22f, 8, 0.8f), new(1.8f, 28f, 8, 0.8f) },
    new Runner[] { new(-2.4f, 24f, 8, 0.85f), new(0f, 24f, 8, 0.85f), new(2.4f, 24f, 8, 0.85f) },
    new Runner[] { new(-0.4f, 20f, 8, 0.9f), new(0.5f, 26f, 8, 0.9f), new(-0.3f, 32f, 8, 0.9f) },
    new Runner[] { new(-2.6f, 22f, 10, 0.9f), new(-1.2f, 23.5f, 10, 0.9f), new(1.2f, 29f, 10, 0.9f), new(2.6f, 30.5f, 10, 0.9f) },
    new Runner[] { new(-3f, 24f, 10, 0.9f), new(-1f, 24f, 10, 0.9f), new(1f, 24f, 10, 0.9f), new(3f, 24f, 10, 0.9f), new(0f, 34f, 12, 0.8f) },
    new Runner[] { new(0f, 22f, 10, 1f), new(-1.5f, 25f, 10, 1f), new(1.5f, 25f, 10, 1f), new(-3f, 28f, 10, 1f), new(3f, 28f, 10, 1f) },
    new Runner[] { new(-2f, 22f, 10, 1f), new(0f, 22f, 10, 1f), new(2f, 22f, 10, 1f), new(-2.5f, 42f, 10, 1.1f), new(0f, 44f, 10, 1.1f), new(2.5f, 42f, 10, 1.1f) },
    new Runner[] { new(-3.2f, 20f, 10, 1f), new(-1.9f, 24f, 10, 1f), new(-0.6f, 28f, 10, 1f), new(0.7f, 32f, 10, 1f), new(2f, 36f, 10, 1f), new(3.3f, 40f, 10, 1f) },
    new Runner[] { new(-3f, 24f, 12, 1.05f), new(-1f, 24f, 12, 1.05f), new(1f, 24f, 12, 1.05f), new(3f, 24f, 12, 1.05f),
                   new(-3f, 40f, 12, 1.15f), new(-1f, 41f, 12, 1.15f), new(1f, 41f, 12, 1.15f), new(3f, 40f, 12, 1.15f) },
};
for (int i = 0; i < Waves.Length; i++) authored[i] = Array.ConvertAll(Waves[i], r => r.ToSpawn());

// Levels 10-15: modular enemies.
// They come apart a part at a time and die only when the head goes: a stroke at head height kills at once, a low one
// takes the legs (a hit on the hips goes to the legs too) and the crawler that is left offers its head low down. One,
// then two and three of them, then mixed with runners so a volley has to split between kinds.
Spawn ModularSpawn(float x, float z) => new("Enemies/ModularEnemy", "NeonVolley.Game.EnemyController", x, z, new (string, float)[] { ("crawlSpeedMultiplier", 0.3f) });
authored[10] = new[] { ModularSpawn(0f, 22f) };
authored[11] = new[] { ModularSpawn(-1.5f, 22f), ModularSpawn(1.5f, 27f) };
authored[12] = new[] { ModularSpawn(-2.4f, 24f), ModularSpawn(0f, 24f), ModularSpawn(2.4f, 24f) };
authored[13] = new[] { ModularSpawn(-1.2f, 22f), new Runner(2f, 24f, 10, 0.9f).ToSpawn(), new Runner(-2.6f, 28f, 10, 0.9f).ToSpawn(), ModularSpawn(1f, 30f) };
authored[14] = new[]
{
    new Runner(-2.6f, 22f, 10, 1f).ToSpawn(), ModularSpawn(0f, 23f), new Runner(2.6f, 22f, 10, 1f).ToSpawn(),
    ModularSpawn(-1.8f, 36f), ModularSpawn(1.8f, 36f), new Runner(0f, 40f, 12, 1.05f).ToSpawn(),
};
authored[15] = new[]
{
    ModularSpawn(-2.4f, 22f), ModularSpawn(0f, 22f), ModularSpawn(2.4f, 22f),
    new Runner(-3f, 32f, 10, 1.1f).ToSpawn(), new Runner(-1f, 33f, 10, 1.1f).ToSpawn(), new Runner(1f, 33f, 10, 1.1f).ToSpawn(),
    new Runner(3f, 32f, 10, 1.1f).ToSpawn(), ModularSpawn(0f, 42f),
};

// Levels 16-22: bombers and shield bearers. A bomber dies to one knife but must die before it stands 3.5 units off;
// its blast hurts the runners around it and sets off the bombers beside it. A bearer's raised shield takes three
// knives to break, and the rest of that volley flies through; lowered, two knives kill it. Each kind comes alone
// first, then with runners, then in packs where one good stroke sets off a chain or breaks a wall of shields. The
// first bombers stand apart, out of each other's blast, so each wants its own knife; from 18 on the runners take four
// knives and later waves arrive while the first recharge, so the rate keeps falling toward the Colossus after 22.
Spawn Bomb(float x, float z, int hp = 4, float speed = 1f) =>
    new("Enemies/Bomber", "NeonVolley.Game.EnemyBomber", x, z, new (string, float)[] { ("maxHp", hp), ("speedMultiplier", speed) });
Spawn Guard(float x, float z, int hp = 8, float speed = 0.9f) =>
    new("Enemies/Shield", "NeonVolley.Game.EnemyShield", x, z, new (string, float)[] { ("maxHp", hp), ("speedMultiplier", speed) });
Spawn Racer(float x, float z, int hp, float speed) => new Runner(x, z, hp, speed).ToSpawn();
authored[16] = new[]
{
    Bomb(-3f, 22f, speed: 1.3f), Bomb(3f, 22f, speed: 1.3f), Bomb(0f, 26f, speed: 1.35f), Bomb(-3f, 31f, speed: 1.35f), Bomb(3f, 31f, speed: 1.35f),
    Bomb(0f, 36f, speed: 1.4f), Bomb(-3f, 41f, speed: 1.4f), Bomb(3f, 41f, speed: 1.4f),
};
authored[17] = new[] { Guard(-1.4f, 20f, 12, 1.3f), Guard(1.4f, 20f, 12, 1.3f), Guard(0f, 25f, 12, 1.3f), Guard(-2.4f, 30f, 12, 1.35f), Guard(2.4f, 30f, 12, 1.35f) };
authored[18] = new[]
{
    Racer(-2.4f, 22f, 16, 1.1f), Racer(0f, 22f, 16, 1.1f), Racer(2.4f, 22f, 16, 1.1f), Bomb(-1.2f, 27f, speed: 1.2f), Bomb(1.2f, 27f, speed: 1.2f),
    Racer(-2f, 33f, 16, 1.15f), Racer(2f, 33f, 16, 1.15f), Bomb(0f, 38f, speed: 1.3f),
};
authored[19] = new[]
{
    Guard(-1.5f, 22f, 12), Guard(1.5f, 22f, 12), Racer(-3f, 26f, 16, 1.15f), Racer(0f, 26f, 16, 1.15f), Racer(3f, 26f, 16, 1.15f),
    Guard(0f, 34f, 12, 1f), Racer(-2.4f, 37f, 16, 1.2f), Racer(2.4f, 37f, 16, 1.2f),
};
authored[20] = new[]
{
    Bomb(0f, 23f, speed: 1.2f), Racer(-2f, 22f, 16, 1.1f), Racer(2f, 22f, 16, 1.1f), Bomb(-1f, 27f, speed: 1.2f), Bomb(1f, 27f, speed: 1.2f),
    Racer(-3f, 32f, 16, 1.15f), Bomb(0f, 33f, speed: 1.2f), Racer(3f, 32f, 16, 1.15f), Racer(-1.5f, 40f, 16, 1.15f), Racer(1.5f, 40f, 16, 1.15f),
};
authored[21] = new[]
{
    Guard(-2.4f, 22f, 12), Guard(0f, 24f, 12), Guard(2.4f, 22f, 12),
    Racer(-1.2f, 28f, 16, 1.1f), Racer(1.2f, 28f, 16, 1.1f), Guard(-2.4f, 34f, 12, 1f), Guard(2.4f, 34f, 12, 1f),
    Racer(0f, 37f, 16, 1.15f), Racer(-1.5f, 42f, 16, 1.15f), Racer(1.5f, 42f, 16, 1.15f),
};
authored[22] = new[]
{
    Guard(-1.6f, 22f, 12, 1.05f), Guard(1.6f, 22f, 12, 1.05f), Racer(0f, 25f, 16, 1.15f), Racer(-3f, 27f, 16, 1.15f), Racer(3f, 27f, 16, 1.15f),
    Bomb(-1.6f, 32f, speed: 1.35f), Bomb(1.6f, 32f, speed: 1.35f), Racer(0f, 35f, 16, 1.2f), Guard(-2.6f, 39f, 12, 1.05f), Guard(2.6f, 39f, 12, 1.05f),
    Bomb(0f, 42f, speed: 1.25f), Racer(-1.4f, 46f, 16, 1.2f), Racer(1.4f, 46f, 16, 1.2f),
};

// Levels 23-30: jumpers, scouts and splitters. Each kind first on its own (a jumper to catch in the air, scouts that
// warp between lanes and outrun bullet time, a splitter whose children need a second volley), then each with runners,
// then two and three kinds together. Knives deal 4: a jumper of 8 takes two, a splitter of 12 three, its children one.
Spawn Jumper(float x, float z, int hp, float speed) =>
    new("Enemies/Jumper", "NeonVolley.Game.EnemyJumper", x, z, new (string, float)[] { ("maxHp", hp), ("speedMultiplier", speed) });
Spawn Scout(float x, float z, int hp, float speed) =>
    new("Enemies/Scout", "NeonVolley.Game.EnemyScout", x, z, new (string, float)[] { ("maxHp", hp), ("speedMultiplier", speed) });
Spawn Splitter(float x, float z, int hp, float speed) =>
    new("Enemies/Splitter", "NeonVolley.Game.EnemySplitter", x, z, new (string, float)[] { ("maxHp", hp), ("speedMultiplier", speed) });
Spawn Run(float x, float z, int hp, float speed) => new Runner(x, z, hp, speed).ToSpawn();
authored[23] = new[] { Jumper(-1.2f, 24f, 8, 0.8f), Jumper(1.4f, 31f, 8, 0.8f) };
authored[24] = new[] { Scout(0f, 26f, 8, 0.75f), Scout(0f, 36f, 8, 0.75f) };
authored[25] = new[] { Splitter(0f, 26f, 12, 0.7f) };
authored[26] = new[] { Run(-2.4f, 22f, 10, 0.95f), Jumper(0f, 26f, 8, 0.9f), Run(2.4f, 22f, 10, 0.95f), Jumper(-1.8f, 36f, 8, 0.9f), Jumper(1.8f, 38f, 8, 0.9f) };
authored[27] = new[] { Run(-2.6f, 22f, 10, 0.95f), Run(2.6f, 22f, 10, 0.95f), Scout(0f, 27f, 8, 0.8f), Run(0f, 36f, 10, 1f), Scout(0f, 40f, 8, 0.8f) };
authored[28] = new[] { Splitter(-1.6f, 26f, 12, 0.75f), Run(1.8f, 23f, 10, 0.95f), Run(-2.8f, 36f, 10, 1f), Splitter(1.6f, 38f, 12, 0.75f) };
authored[29] = new[] { Run(-2.6f, 22f, 10, 1f), Jumper(0f, 24f, 8, 0.95f), Run(2.6f, 22f, 10, 1f), Scout(0f, 32f, 8, 0.85f), Jumper(-1.6f, 38f, 8, 0.95f), Scout(0f, 42f, 8, 0.85f) };
authored[30] = new[] { Run(-2.6f, 22f, 10, 1f), Jumper(0f, 24f, 8, 1f), Run(2.6f, 22f, 10, 1f), Splitter(-1.4f, 32f, 12, 0.8f), Scout(0f, 36f, 8, 0.9f),
                       Jumper(1.8f, 40f, 8, 1f), Run(-2.2f, 44f, 10, 1.05f), Scout(0f, 46f, 8, 0.9f) };

// Levels 31-46: every kind mixed. The end of the amber world (31) is its hardest; the magenta world (32-39) and the
// red world (40-46) each open lighter than the level before them and build up: more enemies, tougher kinds, a second
// and then a third wave arriving while the knives of the first recharge, and lanes that make a stroke choose. 46 is
// the finale (and, with the boss roster on, the third boss's mark). Each placement is a kind letter, a place on the
// floor, hit points and a speed factor (a modular enemy takes neither: it dies by its head). The letters are the
// kinds the game has: r runner, m modular, j jumper, c scout (warps between lanes), p splitter (frees three children),
// b bomber (must fall before it comes close), s shield bearer (its raised shield is worn down first).
var mixKinds = new Dictionary<char, (string Template, string Component)>
{
    ['r'] = ("Enemies/SimpleEnemy", "NeonVolley.Game.Enemy"),
    ['m'] = ("Enemies/ModularEnemy", "NeonVolley.Game.EnemyController"),
    ['j'] = ("Enemies/Jumper", "NeonVolley.Game.EnemyJumper"),
    ['c'] = ("Enemies/Scout", "NeonVolley.Game.EnemyScout"),
    ['p'] = ("Enemies/Splitter", "NeonVolley.Game.EnemySplitter"),
    ['b'] = ("Enemies/Bomber", "NeonVolley.Game.EnemyBomber"),
    ['s'] = ("Enemies/Shield", "NeonVolley.Game.EnemyShield"),
};
Spawn Mix(int level, char kind, float x, float z, int hp, float speed)
{
    if (!mixKinds.TryGetValue(kind, out var k)) throw new ArgumentException($"levels 31-46: no enemy kind '{kind}'");
    if (kind == 'm') return new(k.Template, k.Component, x, z, new (string, float)[] { ("crawlSpeedMultiplier", 0.3f) });
    // Each kind keeps its own colours, so the field reads at a glance; a body too close to its world's hue is
    // recoloured by the level at start.
    return new(k.Template, k.Component, x, z, new (string, float)[] { ("maxHp", hp), ("speedMultiplier", speed) });
}
var mixed = new Dictionary<int, (char Kind, float X, float Z, int Hp, float Speed)[]>
{
    [31] = new[] { ('r', -2.4f, 24f, 12, 1f), ('j', 0f, 25f, 8, 1f), ('b', 2.4f, 24f, 4, 1f),
                   ('m', -1.4f, 38f, 0, 0f), ('c', 1.4f, 39f, 8, 0.9f), ('r', -2.6f, 52f, 12, 1.05f), ('p', 0f, 53f, 12, 0.85f), ('j', 2.6f, 52f, 8, 1.05f) },
    [32] = new[] { ('r', -1.2f, 24f, 8, 0.9f), ('j', 1.4f, 32f, 8, 0.9f), ('c', -0.6f, 41f, 8, 0.8f), ('r', 0.8f, 50f, 10, 0.9f) },
    [33] = new[] { ('r', -1.8f, 24f, 8, 0.9f), ('m', 1.8f, 25f, 0, 0f), ('j', 0f, 35f, 8, 0.95f), ('s', -2f, 46f, 8, 0.9f), ('c', 2f, 47f, 8, 0.85f) },
    [34] = new[] { ('p', 0f, 23f, 12, 0.8f), ('j', -2.2f, 29f, 8, 0.95f), ('r', 2.2f, 29f, 10, 0.95f),
                   ('r', -2.8f, 42f, 10, 1f), ('j', 2.8f, 42f, 8, 1f), ('m', 0f, 54f, 0, 0f) },
    [35] = new[] { ('b', -2.4f, 24f, 4, 1f), ('c', 0f, 25f, 8, 0.85f), ('r', 2.4f, 24f, 10, 1f),
                   ('m', -2.8f, 38f, 0, 0f), ('m', 2.8f, 38f, 0, 0f), ('c', -1.2f, 51f, 8, 0.9f), ('s', 1.2f, 51f, 8, 0.95f) },
    [36] = new[] { ('j', -3f, 23f, 8, 1f), ('r', -1.5f, 28f, 10, 1f), ('p', 0f, 33f, 12, 0.85f), ('b', 1.5f, 38f, 4, 1f),
                   ('j', 3f, 43f, 8, 1f), ('r', -2f, 55f, 12, 1.05f), ('c', 0f, 57f, 8, 0.9f), ('j', 2f, 55f, 8, 1.05f) },
    [37] = new[] { ('m', -2.4f, 24f, 0, 0f), ('r', 0f, 25f, 10, 0.95f), ('r', 2.4f, 24f, 10, 0.95f),
                   ('c', -2f, 40f, 8, 0.85f), ('s', 0f, 41f, 8, 0.9f), ('j', 2f, 40f, 8, 0.95f), ('j', -1.2f, 57f, 8, 1f), ('p', 1.2f, 57f, 12, 0.85f) },
    [38] = new[] { ('s', -2.4f, 24f, 8, 0.9f), ('p', 0f, 25f, 12, 0.85f), ('b', 2.4f, 24f, 4, 1f),
                   ('j', -2.6f, 38f, 8, 1.05f), ('m', 0f, 39f, 0, 0f), ('j', 2.6f, 38f, 8, 1.05f),
                   ('c', -1.4f, 52f, 8, 0.9f), ('c', 1.4f, 52f, 8, 0.9f), ('r', 0f, 65f, 14, 1.1f) },
    [39] = new[] { ('r', -2.6f, 24f, 12, 1.05f), ('m', 0f, 25f, 0, 0f), ('r', 2.6f, 24f, 12, 1.05f),
                   ('j', -2.2f, 38f, 8, 1.05f), ('p', 0f, 39f, 12, 0.9f), ('j', 2.2f, 38f, 8, 1.05f),
                   ('c', -2.4f, 54f, 8, 0.9f), ('s', 0f, 55f, 8, 0.9f), ('m', 2.4f, 54f, 0, 0f) },
    [40] = new[] { ('r', -1.4f, 24f, 8, 0.85f), ('j', 1.4f, 33f, 8, 0.85f), ('m', 0f, 42f, 0, 0f), ('c', -1.8f, 52f, 8, 0.8f), ('b', 1.8f, 53f, 4, 0.9f) },
    [41] = new[] { ('r', -2.2f, 24f, 10, 0.9f), ('c', 2.2f, 24f, 8, 0.85f), ('p', 0f, 34f, 12, 0.8f),
                   ('j', -2.4f, 45f, 8, 0.95f), ('s', 2.4f, 45f, 8, 0.9f), ('m', 0f, 56f, 0, 0f) },
    [42] = new[] { ('s', -2.4f, 24f, 8, 0.95f), ('j', 0f, 25f, 8, 0.95f), ('b', 2.4f, 24f, 4, 0.95f),
                   ('m', 0f, 37f, 0, 0f), ('c', -2.6f, 47f, 8, 0.9f), ('c', 2.6f, 47f, 8, 0.9f), ('p', 0f, 59f, 12, 0.9f) },
    [43] = new[] { ('p', 0f, 23f, 12, 0.85f), ('j', -2.2f, 28f, 8, 1f), ('s', 2.2f, 28f, 8, 0.9f), ('m', -3f, 40f, 0, 0f), ('c', 3f, 40f, 8, 0.9f),
                   ('b', -1.2f, 52f, 4, 1f), ('j', 1.2f, 52f, 8, 1f), ('m', 0f, 65f, 0, 0f) },
    [44] = new[] { ('b', -2.6f, 25f, 4, 1f), ('r', 0f, 26f, 10, 1f), ('j', 2.6f, 25f, 8, 1f),
                   ('c', -2.8f, 39f, 8, 0.9f), ('p', 0f, 40f, 12, 0.9f), ('s', 2.8f, 39f, 8, 0.95f),
                   ('j', -1.6f, 53f, 8, 1.05f), ('j', 1.6f, 53f, 8, 1.05f), ('r', 0f, 67f, 14, 1.05f) },
    [45] = new[] { ('j', -2.4f, 25f, 8, 1f), ('b', 0f, 26f, 4, 1f), ('c', 2.4f, 25f, 8, 0.9f),
                   ('m', -2.8f, 39f, 0, 0f), ('p', 0f, 40f, 12, 0.9f), ('m', 2.8f, 39f, 0, 0f),
                   ('s', -1.6f, 53f, 8, 0.95f), ('c', 1.6f, 53f, 8, 0.95f), ('j', -1f, 67f, 8, 1.1f), ('r', 1f, 68f, 14, 1.1f) },
    [46] = new[] { ('b', -2.6f, 26f, 4, 1f), ('j', 0f, 27f, 8, 0.95f), ('s', 2.6f, 26f, 8, 0.9f),
                   ('j', -3f, 42f, 8, 1f), ('m', -1f, 43f, 0, 0f), ('c', 1.4f, 43f, 8, 0.9f),
                   ('s', -1.6f, 59f, 8, 0.9f), ('c', 1.6f, 59f, 8, 0.9f), ('p', -1f, 75f, 12, 0.9f), ('r', 1f, 75f, 12, 1f) },
};
foreach (var (index, placements) in mixed) authored[index] = Array.ConvertAll(placements, p => Mix(index, p.Kind, p.X, p.Z, p.Hp, p.Speed));

// No two placements of a level share the floor: ragdolls that start inside each other fly apart.
foreach (var (index, spawns) in authored)
    for (int a = 0; a < spawns.Length; a++)
        for (int b = a + 1; b < spawns.Length; b++)
            if (MathF.Abs(spawns[a].X - spawns[b].X) < 1f && MathF.Abs(spawns[a].Z - spawns[b].Z) < 1f)
                throw new InvalidOperationException($"level {index}: placements {a + 1} and {b + 1} overlap at ({spawns[a].X}, {spawns[a].Z})");

// The pace of a level: enemies run faster and close in harder toward each boss mark, and ease off after it, each
// stretch starting a little above the one before. The levels already grow in count and kinds toward each boss, so
// the pace rises gently: a late level at the old ramp's pace (enemySpeed 3, far factor 2) walled a first-time player
// off. (Stretch start, boss mark, speed at start and end, far factor at start and end.)
(int First, int Boss, float Speed0, float Speed1, float Far0, float Far1)[] stretches =
{
    (0, 7, 1.8f, 2f, 1.6f, 1.65f),
    (8, 23, 1.85f, 2.2f, 1.6f, 1.75f),
    (24, 46, 1.9f, 2.3f, 1.6f, 1.8f),
};
(float Speed, float Far) Pace(int level)
{
    var s = stretches[0];
    foreach (var candidate in stretches) if (level >= candidate.First) s = candidate;
    float u = Math.Clamp((level - s.First) / (float)Math.Max(1, s.Boss - 1 - s.First), 0f, 1f);
    return (s.Speed0 + (s.Speed1 - s.Speed0) * u, s.Far0 + (s.Far1 - s.Far0) * u);
}

string levels = Path.Combine(assets, "Levels");
Directory.CreateDirectory(levels);
var names = new List<string>();
for (int i = 0; i < Authored; i++)
{
    string name = "Level_" + (i + 1).ToString("000", inv);
    names.Add(name);
    var (speed, far) = Pace(i);
    var tuning = new (string, float)[]
    {
        ("enemySpeed", speed),
        ("farSpeedMultiplier", far),
        ("nearSpeedMultiplier", 0.3f),
        ("defeatDistance", 2.5f),
        // The defeat's blood: small drops, not blocks in front of the lens.
        ("deathParticleSize", 0.07f),
        ("deathParticleSpeed", 6f),
    };
    Write(Path.Combine(levels, name + ".json"), Scene(name, World(i), worldNames[World(i)], worldColors[World(i)], tuning, authored.GetValueOrDefault(i), tutorialHand: i == 0));
}

// Boss levels: each brings one boss, a large model of its own (Bosses/...), tuned by its BossDef where it has one.
// Each is the peak of its stretch: a practised player needs several full volleys, a first-time one clears it about
// every other try and the lighter levels after it more often. The Sentinel stands far down the arena and shoots; the
// Colossus and the Overseer run at the player at the level's enemy speed with the hit points given here (below their
// templates', which a first-time player could not wear down in time), and once a leg goes they crawl on at
// `crawlSpeedMultiplier` of it: a giant on its knees still comes on.
string[] bossWorlds = { "Boss: Sentinel", "Boss: Colossus", "Boss: Overseer" };
int[] bossLevels = { 7, 23, 46 };
Spawn[][] bossSpawns =
{
    new[] { new Spawn("Bosses/Sentinel", "NeonVolley.Game.HorizonBoss", 0f, 36f, Array.Empty<(string, float)>()) },
    new[] { new Spawn("Bosses/Colossus", "NeonVolley.Game.BossController", 0f, 40f, new (string, float)[] { ("crawlSpeedMultiplier", 0.6f), ("bossMaxHp", 270) }) },
    new[] { new Spawn("Bosses/Overseer", "NeonVolley.Game.EnemyExplodable", 0f, 40f, new (string, float)[] { ("crawlSpeedMultiplier", 0.6f), ("bossMaxHp", 380) }) },
};
(string Field, float Value)[][] bossTunings =
{
    new[] { ("enemySpeed", 2.4f), ("farSpeedMultiplier", 1.8f) },
    new[] { ("enemySpeed", 2.6f), ("farSpeedMultiplier", 1.8f) },
    new[] { ("enemySpeed", 3f), ("farSpeedMultiplier", 1.8f) },
};
for (int b = 0; b < 3; b++)
{
    string name = "Level_Boss" + (b + 1).ToString(inv);
    int w = World(bossLevels[b]);
    Write(Path.Combine(levels, name + ".json"), Scene(name, w, bossWorlds[b], worldColors[w], bossTunings[b], bossSpawns[b]));
}
string bossDefs = Path.Combine(assets, "Bosses");
Directory.CreateDirectory(bossDefs);
// 220 points: eleven rebounds, or fewer once knives find the exposed weak points (4 each) between shots; a shot of 20
// takes five knives to send back, and one every 5.5 s at 10 units a second leaves a slow stroke time for it.
Write(Path.Combine(bossDefs, "BossDef_Sentinel.json"), BossDef(hp: 220, fireInterval: 5.5f, projectileHp: 20, scale: 2.4f, speed: 10f, color: worldColors[World(7)]));

string BossDef(int hp, float fireInterval, int projectileHp, float scale, float speed, float[] color) =>
    "{\n" +
    $"  \"hp\": {hp},\n  \"fireInterval\": {F(fireInterval)},\n  \"projectileHp\": {projectileHp},\n" +
    $"  \"projectileScale\": [{F(scale)}, {F(scale)}, {F(scale)}],\n  \"projectileSpeed\": {F(speed)},\n" +
    "  \"bossDamageRatio\": 1,\n  \"decorationDamageRatio\": 0.2,\n  \"weaknessDamageRatio\": 1,\n" +
    $"  \"worldColor\": [{F(color[0])}, {F(color[1])}, {F(color[2])}, 1]\n" +
    "}\n";

string tables = Path.Combine(assets, "LevelTables");
Directory.CreateDirectory(tables);
Write(Path.Combine(tables, "LevelTable_006.json"), Table("GameSettings_006", names));
Write(Path.Combine(tables, "LevelTable_cpi.json"), Table("GameSettings_cpi", names));

string settings = Path.Combine(assets, "GameSettings");
Directory.CreateDirectory(settings);
Write(Path.Combine(settings, "GameSettings_006.json"), Settings(3, 30f, 60f, false));
// Install-attribution test builds: the tutorial guide on, interstitials paced the same way.
Write(Path.Combine(settings, "GameSettings_cpi.json"), Settings(3, 30f, 60f, true));

// The first level carries the tutorial hand: its overlay object and the level's reference to it.
string Scene(string name, int worldId, string worldName, float[] color, (string Field, float Value)[] tuning, Spawn[]? spawns = null, bool tutorialHand = false)
{
    var sb = new StringBuilder();
    sb.Append("{\n");
    sb.Append($"  \"name\": \"{name}\",\n");
    sb.Append("  \"root\": {\n");
    sb.Append("    \"template\": \"Arena/NeonArena\",\n");
    sb.Append($"    \"name\": \"{name}\",\n");
    sb.Append("    \"component\": \"NeonVolley.Game.Level\",\n");
    sb.Append("    \"fields\": { \"levelCamera\": \"Main Camera\", \"deathFailedSprite\": \"Sprites/Failed\", \"deathFailedSpriteSize\": [720, 240]");
    sb.Append(tutorialHand ? ", \"tutorial\": \"TutorialHand\" },\n" : " },\n");
    sb.Append("    \"components\": {\n");
    sb.Append($"      \"NeonVolley.Game.LevelMeta\": {{ \"worldId\": {worldId}, \"gridColor\": [{F(color[0])}, {F(color[1])}, {F(color[2])}, 1], \"worldName\": \"{worldName}\" }}\n");
    sb.Append("    }\n");
    sb.Append("  },\n");
    sb.Append("  \"tuning\": {\n");
    for (int i = 0; i < tuning.Length; i++)
        sb.Append($"    \"{tuning[i].Field}\": {F(tuning[i].Value)}{(i + 1 < tuning.Length ? "," : "")}\n");
    sb.Append(spawns is { Length: > 0 } ? "  },\n" : "  }\n");
    if (spawns is { Length: > 0 })
    {
        sb.Append("  \"objects\": [\n");
        if (tutorialHand) sb.Append("    { \"template\": \"UI/TutorialHand\", \"name\": \"TutorialHand\" },\n");
        sb.Append("    { \"name\": \"Enemies\" },\n");
        for (int i = 0; i < spawns.Length; i++)
        {
            var s = spawns[i];
            sb.Append($"    {{ \"template\": \"{s.Template}\", \"name\": \"Enemy ({i + 1})\", \"parent\": \"Enemies\", ");
            sb.Append($"\"position\": [{F(s.X)}, 0, {F(s.Z)}], \"rotation\": [0, 180, 0], ");
            var fields = string.Join(", ", s.Fields.Select(f => $"\"{f.Name}\": {F(f.Value)}")
                .Concat((s.Vectors ?? Array.Empty<(string, float[])>()).Select(v => $"\"{v.Name}\": [{string.Join(", ", v.Value.Select(F))}]")));
            sb.Append($"\"fields\": {{ \"{s.Component}\": {{ {fields} }} }} }}{(i + 1 < spawns.Length ? "," : "")}\n");
        }
        sb.Append("  ]\n");
    }
    sb.Append("}\n");
    return sb.ToString();
}

string Table(string settingsName, List<string> levelNames)
{
    var sb = new StringBuilder();
    sb.Append("{\n");
    sb.Append($"  \"gameSettingsName\": \"{settingsName}\",\n");
    sb.Append("  \"levelNames\": [\n");
    for (int i = 0; i < levelNames.Count; i++)
        sb.Append($"    \"{levelNames[i]}\"{(i + 1 < levelNames.Count ? "," : "")}\n");
    sb.Append("  ]\n");
    sb.Append("}\n");
    return sb.ToString();
}

string Settings(int skipInitialLevels, float intervalCleared, float intervalFailed, bool tutorial) =>
    "{\n" +
    $"  \"adsSettings\": {{ \"skipInitialLevels\": {skipInitialLevels}, \"intervalCleared\": {F(intervalCleared)}, \"intervalFailed\": {F(intervalFailed)} }},\n" +
    "  \"cameraSettings\": { \"initialOffset\": [0, 0, 0] },\n" +
    "  \"playerControlParameters\": { \"autoGrab\": false },\n" +
    $"  \"showTutorialGuide\": {(tutorial ? "true" : "false")}\n" +
    "}\n";

string F(float v) => Math.Round(v, 3).ToString("0.###", inv);

void Write(string path, string text)
{
    File.WriteAllText(path, text);
}

Console.WriteLine($"wrote {Authored} levels, 3 boss levels, 2 level tables and 2 settings under {assets}");

// A simple runner: hit points and speed factor.
record Runner(float X, float Z, int Hp, float Speed)
{
    public Spawn ToSpawn() => new("Enemies/SimpleEnemy", "NeonVolley.Game.Enemy", X, Z, new (string, float)[] { ("maxHp", Hp), ("speedMultiplier", Speed) });
}

// One placed object: template path, the component its fields go to, position on the floor, and those fields
// (numbers, and vectors or colours as arrays).
record Spawn(string Template, string Component, float X, float Z, (string Name, float Value)[] Fields, (string Name, float[] Value)[]? Vectors = null);
