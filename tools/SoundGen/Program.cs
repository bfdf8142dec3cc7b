using NeonVolley.Tools.SoundGen;

// Synthesizes the game's sound effects and music into assets/Audio. Deterministic: the same files every run.
// Usage: dotnet run --project tools/SoundGen [-- OUTPUT_DIR]
string outDir = args.Length > 0 ? args[0] : Path.Combine(FindRepoRoot(), "assets", "Audio");
Directory.CreateDirectory(Path.Combine(outDir, "Sfx"));
Directory.CreateDirectory(Path.Combine(outDir, "Music"));
const int Rate = 44100;
// Every effect peaks at -7.5 dBFS, so the game's volume factors (up to 2 for the slow-motion entry) are relative
// levels that still leave a single sound under full scale; the limiter on the mix takes care of sums.
const float EffectPeak = 0.42f;
// How hard the music is driven into a soft curve before it is normalised (1 = nearly linear).
const float MusicDrive = 1.6f;

void Save(string name, SoundBuffer b, float peak = EffectPeak)
{
    b.Fades();
    b.Normalize(peak);
    string path = Path.Combine(outDir, name + ".wav");
    b.WriteWav(path);
    Console.WriteLine($"{name,-24} {b.Seconds,5:F2} s  {new FileInfo(path).Length / 1024,5} KiB");
}

// Bullet time: a deep falling "whoomp" with a swelling air rush and a long tail.
for (int v = 1; v <= 2; v++)
{
    var rng = new Random(10 + v);
    var b = new SoundBuffer(Rate, 1.4f);
    float top = v == 1 ? 220 : 260;
    b.Tone(0, 1.3f, Env.Glide(top, 38, 0.28f), t => MathF.Min(1, t / 0.02f) * MathF.Exp(-t / 0.55f) * 0.9f);
    b.Tone(0, 1.3f, Env.Glide(top * 1.5f, 57, 0.3f), t => MathF.Min(1, t / 0.02f) * MathF.Exp(-t / 0.4f) * 0.3f, Wave.Triangle);
    b.Noise(0, 1.2f, t => 3000 * MathF.Exp(-t / 0.35f) + 200, t => MathF.Sin(MathF.Min(t / 0.6f, 1) * MathF.PI) * 0.5f, rng);
    b.Drive(1.6f);
    b.Reverb(0.35f, 0.85f);
    Save($"Sfx/slow_enter_{v}", b);
}

// Launch: a rising whoosh of air with a bright metallic shing on top.
{
    var rng = new Random(21);
    var b = new SoundBuffer(Rate, 0.7f);
    b.Noise(0, 0.6f, t => 600 + 7000 * t / 0.6f, t => MathF.Sin(MathF.Min(t / 0.45f, 1) * MathF.PI) * 0.9f, rng, highPass: true);
    foreach (var (f, a) in new[] { (2630f, 0.25f), (3950f, 0.18f), (5270f, 0.12f), (7020f, 0.08f) })
        b.Tone(0.03f, 0.6f, Env.Const(f), Env.Decay(0.12f, 0.005f), Wave.Sine);
    b.Tone(0, 0.15f, Env.Glide(180, 60, 0.04f), Env.Decay(0.05f), Wave.Sine);
    b.Reverb(0.25f);
    Save("Sfx/launch", b);
}

// Knife placed: a short glassy blip with a click.
{
    var b = new SoundBuffer(Rate, 0.16f);
    b.Tone(0, 0.15f, Env.Glide(2400, 1700, 0.02f), Env.Decay(0.035f, 0.001f));
    b.Tone(0, 0.15f, Env.Const(3400), Env.Decay(0.02f, 0.001f), Wave.Triangle);
    b.Noise(0, 0.01f, Env.Const(8000), Env.Decay(0.003f, 0.0005f), new Random(31), highPass: true);
    Save("Sfx/spawn", b, EffectPeak * 0.8f); // the most frequent sound, a little under the rest
}

// Knife hits: a low body thump, a wet crack of filtered noise, a little grit.
for (int v = 1; v <= 3; v++)
{
    var rng = new Random(40 + v);
    var b = new SoundBuffer(Rate, 0.35f);
    float f0 = 110 + 15 * v;
    b.Tone(0, 0.3f, Env.Glide(f0, 42, 0.05f), Env.Decay(0.08f, 0.001f));
    b.Noise(0, 0.12f, Env.Glide(5200 - 600 * v, 500, 0.03f), Env.Decay(0.025f, 0.0005f), rng);
    b.Noise(0.005f, 0.05f, Env.Const(9000), Env.Decay(0.008f), rng, highPass: true);
    b.Drive(2.5f);
    b.Reverb(0.12f, 0.6f);
    Save($"Sfx/hit_{v}", b);
}

// Enemy deaths: a heavy crunch, a sub boom and a falling moan.
for (int v = 1; v <= 2; v++)
{
    var rng = new Random(50 + v);
    var b = new SoundBuffer(Rate, 0.8f);
    b.Tone(0, 0.6f, Env.Glide(95, 32, 0.12f), Env.Decay(0.2f, 0.001f));
    b.Noise(0, 0.3f, Env.Glide(3500, 300, 0.07f), Env.Decay(0.06f, 0.001f), rng);
    for (int k = 0; k < 4; k++) b.Noise(0.02f + k * 0.035f + v * 0.01f, 0.03f, Env.Const(2500), Env.Decay(0.01f), rng);
    b.Tone(0.03f, 0.6f, Env.Glide(v == 1 ? 330 : 290, 120, 0.2f), t => Env.Decay(0.18f, 0.02f)(t) * 0.25f, Wave.Saw);
    b.Drive(2.2f);
    b.LowPass(t => 6000 * MathF.Exp(-t / 0.4f) + 400);
    b.Reverb(0.2f, 0.7f);
    Save($"Sfx/enemy_death_{v}", b);
}

// Shield deflects: an inharmonic metal clang with a hard click.
for (int v = 1; v <= 2; v++)
{
    var b = new SoundBuffer(Rate, 0.6f);
    float baseF = v == 1 ? 620 : 700;
    float[] ratios = { 1f, 2.76f, 5.40f, 8.93f, 13.3f };
    for (int k = 0; k < ratios.Length; k++)
        b.Tone(0, 0.55f, Env.Const(baseF * ratios[k]), t => Env.Decay(0.18f / (1 + k * 0.6f), 0.0005f)(t) * (0.5f / (1 + k * 0.5f)));
    b.Noise(0, 0.015f, Env.Const(9000), Env.Decay(0.004f, 0.0002f), new Random(60 + v), highPass: true);
    b.Reverb(0.2f, 0.7f);
    Save($"Sfx/shield_deflect_{v}", b);
}

// Level clear: a bright rising arpeggio that lands on a held major chord.
{
    var b = new SoundBuffer(Rate, 2.0f);
    int[] notes = { 72, 76, 79, 84 };
    for (int i = 0; i < notes.Length; i++)
    {
        float f = Env.MidiToHz(notes[i]);
        b.Tone(i * 0.09f, 0.5f, Env.Const(f), t => Env.Decay(0.16f, 0.003f)(t) * 0.35f, Wave.Square);
        b.Tone(i * 0.09f, 0.5f, Env.Const(f * 2.001f), t => Env.Decay(0.1f, 0.003f)(t) * 0.15f);
    }
    foreach (var n in new[] { 72, 76, 79, 84, 88 })
    {
        b.Tone(0.38f, 1.5f, Env.Const(Env.MidiToHz(n)), t => MathF.Min(1, t / 0.02f) * MathF.Exp(-t / 0.7f) * 0.22f, Wave.Saw);
        b.Tone(0.38f, 1.5f, Env.Const(Env.MidiToHz(n) * 1.004f), t => MathF.Min(1, t / 0.02f) * MathF.Exp(-t / 0.7f) * 0.18f, Wave.Saw);
    }
    b.LowPass(t => t < 0.38f ? 9000 : 2500 + 6000 * MathF.Exp(-(t - 0.38f) / 0.5f), 0.9f);
    b.Reverb(0.35f, 0.85f);
    Save("Sfx/level_clear", b);
}

// Defeat: a detuned minor fall with a closing filter and a low impact.
{
    var b = new SoundBuffer(Rate, 2.0f);
    int[] notes = { 67, 63, 60, 55 };
    for (int i = 0; i < notes.Length; i++)
    {
        float f = Env.MidiToHz(notes[i] - 12);
        float len = i == notes.Length - 1 ? 1.2f : 0.3f;
        b.Tone(i * 0.22f, len, Env.Const(f), t => MathF.Min(1, t / 0.01f) * MathF.Exp(-t / (len * 0.6f)) * 0.4f, Wave.Saw);
        b.Tone(i * 0.22f, len, Env.Const(f * 0.994f), t => MathF.Min(1, t / 0.01f) * MathF.Exp(-t / (len * 0.6f)) * 0.35f, Wave.Saw);
    }
    b.Tone(0, 0.5f, Env.Glide(80, 30, 0.1f), Env.Decay(0.2f, 0.001f));
    b.LowPass(t => 3000 * MathF.Exp(-t / 0.7f) + 250, 1.1f);
    b.Drive(1.5f);
    b.Reverb(0.3f, 0.8f);
    Save("Sfx/defeat", b);
}

// Bullet-time gauge ready: two quick rising chimes.
{
    var b = new SoundBuffer(Rate, 0.6f);
    foreach (var (at, n) in new[] { (0f, 84), (0.08f, 91) })
    {
        float f = Env.MidiToHz(n);
        b.Tone(at, 0.5f, Env.Const(f), t => Env.Decay(0.14f, 0.002f)(t) * 0.5f);
        b.Tone(at, 0.5f, Env.Const(f * 2.76f), t => Env.Decay(0.05f, 0.002f)(t) * 0.15f);
    }
    b.Reverb(0.3f, 0.75f);
    Save("Sfx/cooldown_complete", b);
}

// Bomber alert: a seamless loop of urgent double beeps.
{
    var b = new SoundBuffer(Rate, 0.5f);
    foreach (float at in new[] { 0f, 0.14f })
        b.Tone(at, 0.09f, Env.Const(1320), t => (t < 0.004f ? t / 0.004f : 1f) * (t > 0.08f ? (0.09f - t) / 0.01f : 1f) * 0.5f, Wave.Square);
    b.LowPass(_ => 5000);
    b.Normalize(EffectPeak * 0.8f);
    b.WriteWav(Path.Combine(outDir, "Sfx/bomber_alert.wav"));
    Console.WriteLine("Sfx/bomber_alert          0.50 s (loop)");
}

// Music: eight bars of driving synthwave at 118 BPM, rendered so the end flows into the start.
{
    const int MusicRate = 22050;
    float beat = 60f / 118f;
    int bars = 8;
    var b = new SoundBuffer(MusicRate, bars * 4 * beat);
    var rng = new Random(70);
    int[][] chords = { new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 }, new[] { 52, 55, 59 } };
    int[] roots = { 45, 41, 43, 40 };
    for (int bar = 0; bar < bars; bar++)
    {
        int c = bar % 4;
        float t0 = bar * 4 * beat;
        for (int s = 0; s < 8; s++)
        {
            float f = Env.MidiToHz(roots[c] + (s % 2 == 1 ? 12 : 0));
            b.Tone(t0 + s * beat / 2, beat / 2, Env.Const(f), t => Env.Decay(0.12f, 0.003f)(t) * 0.32f, Wave.Saw);
        }
        foreach (var n in chords[c])
        {
            b.Tone(t0, 4 * beat, Env.Const(Env.MidiToHz(n + 12)), t => MathF.Min(1, t / 0.3f) * 0.05f, Wave.Saw);
            b.Tone(t0, 4 * beat, Env.Const(Env.MidiToHz(n + 12) * 1.005f), t => MathF.Min(1, t / 0.3f) * 0.05f, Wave.Saw);
        }
        for (int q = 0; q < 4; q++)
        {
            float tb = t0 + q * beat;
            b.Tone(tb, 0.3f, Env.Glide(150, 45, 0.03f), Env.Decay(0.09f, 0.001f));
            if (q % 2 == 1) b.Noise(tb, 0.2f, Env.Const(4500), Env.Decay(0.06f, 0.001f), rng);
            b.Noise(tb + beat / 2, 0.05f, Env.Const(12000), t => Env.Decay(0.015f, 0.0005f)(t) * 0.25f, rng, highPass: true);
        }
        if (bar % 2 == 1)
            for (int a = 0; a < 8; a++)
            {
                var ch = chords[c];
                float f = Env.MidiToHz(ch[a % 3] + 24);
                b.Tone(t0 + a * beat / 2, beat / 2, Env.Const(f), t => Env.Decay(0.1f, 0.002f)(t) * 0.08f, Wave.Square);
            }
    }
    b.LowPass(_ => 7000, 0.8f);
    b.Reverb(0.18f, 0.7f, wrap: true);
    // A bed under the effects is heard by its loudness, not its peaks: soften the kick's peaks, then fill the range.
    b.Normalize(1f);
    b.Drive(MusicDrive);
    b.Normalize(0.97f);
    b.WriteWav(Path.Combine(outDir, "Music/bgm_neon.wav"));
    Console.WriteLine($"Music/bgm_neon           {b.Seconds,5:F2} s (loop)");
}

static string FindRepoRoot()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "NeonVolley.slnx"))) return d.FullName;
    return Directory.GetCurrentDirectory();
}
