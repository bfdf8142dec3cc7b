using System.Numerics;

namespace NeonVolley.Engine.Tests.Assets;

public enum GruntKind { Runner = 0, Jumper = 1, Splitter = 2 }

public sealed class GruntStats { public int armor; public float weight = 1; }

/// <summary>An enemy-like component with every kind of tuning field authored data can set.</summary>
public sealed class Grunt : Behaviour
{
    public int hp = 1;
    [SerializeField] float moveSpeed = 2;
    public GruntKind kind;
    public Color tint = Color.White;
    public Vector3 offset;
    public List<int> lanes = new();
    public float[] weights = Array.Empty<float>();
    public Grunt? buddy;
    public Transform? target;
    public Template<Grunt>? spawn;
    public TextAsset? notes;
    public GruntStats stats = new();
    float secret = 0;
    public string Label { get; set; } = "";

    public float MoveSpeed => moveSpeed;
    public float Secret => secret;
    /// <summary>What the fields held when the copy woke: overrides must already be in place.</summary>
    public int HpAtAwake { get; private set; } = -1;
    public Vector3 PositionAtAwake { get; private set; }
    protected internal override void Awake() { HpAtAwake = hp; PositionAtAwake = Transform.Position; }
}

public sealed class ArenaLevel : Behaviour
{
    public float enemySpeed = 1;
    public float clearDelay;
    public GameObject? player;
    public bool awake;
    protected internal override void Awake() => awake = true;
}

public sealed class Marker : Component { public string note = ""; }

static class TemplateFixtures
{
    /// <summary>"Enemies/Grunt": a root with a Grunt and a child "Model" carrying a Marker.</summary>
    public static void RegisterGrunt()
    {
        Templates.Register("Enemies/Grunt", parent =>
        {
            var root = new GameObject("Grunt", parent);
            root.AddComponent<Grunt>();
            var model = new GameObject("Model", root.Transform);
            model.Transform.LocalPosition = new Vector3(0, 1, 0);
            model.AddComponent<Marker>();
            return root;
        });
    }
}
