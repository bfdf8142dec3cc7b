using System.Numerics;

namespace NeonVolley.Engine;

/// <summary>
/// A ribbon behind a moving object. Each frame (after late updates) it records the object's world position once it
/// has moved <see cref="MinVertexDistance"/> from the last point; points live <see cref="Time"/> seconds of scaled game
/// time. The ribbon runs from the object (the head, 0) to the oldest point (the tail, 1), turns its face to the camera,
/// narrows from <see cref="StartWidth"/> to <see cref="EndWidth"/> and takes its colour from <see cref="ColorGradient"/>
/// along its length. Point and mesh buffers are reused: a steady trail allocates nothing.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    /// <summary>Points kept at most; past it the oldest go first.</summary>
    public const int MaxPoints = 4096;

    struct TrailPoint
    {
        public Vector3 Position;
        public float BirthTime;
    }

    TrailPoint[] points = new TrailPoint[16];
    int oldest, count;
    float clock, idleTime;
    float time = 5f, startWidth = 1f, endWidth = 1f, minVertexDistance = 0.1f, maxScreenWidth = float.PositiveInfinity;
    Gradient gradient = Gradient.Solid(Color.White);
    bool reportedNoMaterial;
    internal int registryIndex = -1;

    // The ribbon is written into a buffer shared with the other trails for the frame (SharedMeshBuffers); this one is
    // drawn when it is empty, and the own buffers serve a trail built with no effects system running.
    readonly Mesh empty = new("Trail") { IsDynamic = true };
    Mesh ribbon;
    SharedMeshBuffers? ownBuffers;
    SharedMeshBuffers.Buffer? held;
    bool reservedRibbon;
    Vector3 boundsMin, boundsMax;
    bool hasRibbon;

    public TrailRenderer()
    {
        ribbon = empty;
        ShadowCastingMode = ShadowCastingMode.Off;
        ReceiveShadows = false;
    }

    /// <summary>Seconds a point lives (scaled game time).</summary>
    public float Time { get => time; set => time = Checked(value, nameof(Time), 5f); }
    public float StartWidth { get => startWidth; set => startWidth = Checked(value, nameof(StartWidth), 1f); }
    public float EndWidth { get => endWidth; set => endWidth = Checked(value, nameof(EndWidth), 1f); }
    /// <summary>
    /// Widest the ribbon may look, as a share of the view height at each point (infinite by default): a trail that
    /// passes beside the lens, or one far away, keeps a line's width on screen instead of becoming a band. Points
    /// behind the camera get no width.
    /// </summary>
    public float MaxScreenWidth { get => maxScreenWidth; set => maxScreenWidth = float.IsPositiveInfinity(value) ? value : Checked(value, nameof(MaxScreenWidth), float.PositiveInfinity); }
    /// <summary>How far the object must move before a new point is recorded.</summary>
    public float MinVertexDistance { get => minVertexDistance; set => minVertexDistance = Checked(value, nameof(MinVertexDistance), 0.1f); }
    /// <summary>While false no points are added and the ribbon no longer reaches the object; old points fade out.</summary>
    public bool Emitting { get; set; } = true;
    /// <summary>Destroys the object once the trail has had nothing new for <see cref="Time"/> seconds and has faded.</summary>
    public bool Autodestruct { get; set; }

    /// <summary>Colour and alpha from the head (0) to the tail (1); colours above 1 glow.</summary>
    public Gradient ColorGradient
    {
        get => gradient;
        set
        {
            if (value == null) { Log.Warning($"trail on '{SafeName}': colour gradient cannot be null; kept the old one"); return; }
            gradient = value;
        }
    }

    /// <summary>Colour at the head. Setting it makes the gradient run straight from it to the tail colour.</summary>
    public Color StartColor { get => gradient.Evaluate(0f); set => gradient = Gradient.TwoColors(value, EndColor); }
    /// <summary>Colour at the tail. Setting it makes the gradient run straight from the head colour to it.</summary>
    public Color EndColor { get => gradient.Evaluate(1f); set => gradient = Gradient.TwoColors(StartColor, value); }

    /// <summary>Recorded points (the live head at the object is not one of them).</summary>
    public int PositionCount => count;
    /// <summary>A recorded point, 0 the oldest.</summary>
    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), $"trail has {count} points, not {index + 1}");
        return points[(oldest + index) % points.Length].Position;
    }

    /// <summary>The ribbon as last built (valid until the trails of the next frame are built).</summary>
    public Mesh RibbonMesh => ribbon;

    // Ribbons of the knives' length (up to about 28 points in play) fit a reserved buffer without growing it.
    const int ReservedRibbonPoints = 32;

    internal static SharedMeshBuffers NewRibbonBuffers() => new(SharedMeshBuffers.Layout.Ribbon, "Trail", 16, MaxPoints + 1);

    /// <summary>Drops every point, so the trail starts again from where the object is now.</summary>
    public void Clear()
    {
        count = 0;
        oldest = 0;
        idleTime = 0f;
    }

    /// <summary>Records a point now, whatever the distance to the last one.</summary>
    public void AddPosition(Vector3 position) => Push(position);

    /// <summary>
    /// Sizes the point buffer for <paramref name="pointCount"/> points up front, so a pooled trail that lives long in
    /// slow motion does not grow it during play, and (when frames are drawn) keeps one ribbon buffer of up to 32 points
    /// among those the trails share, so a frame drawing every reserved trail at once makes none (a longer ribbon grows it).
    /// </summary>
    public void Reserve(int pointCount)
    {
        if (!reservedRibbon && EffectsSystem.ForDrawing is { } effects)
        {
            effects.Ribbons.Reserve(Math.Min(pointCount, ReservedRibbonPoints));
            reservedRibbon = true;
        }
        ReservePoints(pointCount);
    }

    void ReservePoints(int pointCount)
    {
        int n = Math.Clamp(pointCount, 2, MaxPoints);
        if (points.Length < n)
        {
            var bigger = new TrailPoint[n];
            for (int i = 0; i < count; i++) bigger[i] = points[(oldest + i) % points.Length];
            points = bigger;
            oldest = 0;
        }
    }

    // ---- recording ----

    /// <summary>Ages the points by dt seconds and records the object's position.</summary>
    internal void Advance(float dt)
    {
        if (dt > 0f) clock += dt;
        while (count > 0 && clock - points[oldest].BirthTime >= time)
        {
            oldest = (oldest + 1) % points.Length;
            count--;
        }

        bool moved = false;
        if (Emitting)
        {
            var p = Transform.Position;
            if (count == 0) Push(p);
            else if (Vector3.DistanceSquared(p, Newest) >= minVertexDistance * minVertexDistance) { Push(p); moved = true; }
        }
        idleTime = moved ? 0f : idleTime + MathF.Max(dt, 0f);
        if (Autodestruct && idleTime >= time && count <= 1) Destroy(GameObject);
    }

    Vector3 Newest => points[(oldest + count - 1) % points.Length].Position;

    void Push(Vector3 position)
    {
        if (count == points.Length)
        {
            if (points.Length >= MaxPoints) { oldest = (oldest + 1) % points.Length; count--; }
            else Grow();
        }
        points[(oldest + count) % points.Length] = new TrailPoint { Position = position, BirthTime = clock };
        count++;
    }

    void Grow() => ReservePoints(Math.Min(points.Length * 2, MaxPoints));

    // ---- the ribbon ----

    /// <summary>Writes the ribbon facing the view into <see cref="RibbonMesh"/>; empty with fewer than two points.</summary>
    public Mesh BuildMesh(in EffectView view)
    {
        // Head first: the live position (while emitting and apart from the newest point), then points newest to oldest.
        var effects = EffectsSystem.Current;
        var shared = effects?.Ribbons ?? (ownBuffers ??= NewRibbonBuffers());
        shared.EnsureScratch(count + 1);
        var scratch = shared.Scratch;
        var along = shared.Along;
        int n = 0;
        if (Emitting && count > 0)
        {
            var head = Transform.Position;
            if (Vector3.DistanceSquared(head, Newest) > 1e-12f) scratch[n++] = head;
        }
        for (int i = count - 1; i >= 0; i--) scratch[n++] = points[(oldest + i) % points.Length].Position;

        float length = 0f;
        if (n > 0) along[0] = 0f;
        for (int i = 1; i < n; i++) { length += Vector3.Distance(scratch[i - 1], scratch[i]); along[i] = length; }

        if (n < 2 || length <= 1e-6f)
        {
            ribbon = empty;
            hasRibbon = false;
            return ribbon;
        }

        var buffer = shared.Take(this, ref held, n, Engine.Time.FrameCount);
        var vertices = buffer.Vertices;
        var normals = buffer.Normals;
        var uvs = buffer.UVs;
        var colors = buffer.Colors;
        ribbon = buffer.Mesh;
        Vector3 lastSide = view.Up;
        float inv = 1f / length;
        bool capped = !float.IsPositiveInfinity(maxScreenWidth);
        for (int i = 0; i < n; i++)
        {
            var p = scratch[i];
            // The way the trail was drawn (tail toward head).
            var tangent = i == 0 ? scratch[0] - scratch[1]
                : i == n - 1 ? scratch[n - 2] - scratch[n - 1]
                : scratch[i - 1] - scratch[i + 1];
            var toPoint = view.DirectionTo(p);
            var side = Vector3.Cross(-tangent, toPoint);
            float sl = side.Length();
            side = sl > 1e-8f ? side / sl : lastSide;
            lastSide = side;

            float u = along[i] * inv;
            float half = (startWidth + (endWidth - startWidth) * u) * 0.5f;
            if (capped) half = MathF.Min(half, maxScreenWidth * 0.5f * view.ViewHeightAt(p));
            int v = i * 2;
            vertices[v] = p - side * half;
            vertices[v + 1] = p + side * half;
            normals[v] = normals[v + 1] = -toPoint;
            var c = gradient.Evaluate(u);
            colors[v] = colors[v + 1] = c;
            uvs[v] = new Vector2(u, 0f);
            uvs[v + 1] = new Vector2(u, 1f);
        }
        // The buffer's indices already join the points in order.
        ribbon.VertexCount = n * 2;
        ribbon.IndexCount = (n - 1) * 6;
        ribbon.RecalculateBounds();
        ribbon.MarkChanged();
        boundsMin = ribbon.BoundsMin;
        boundsMax = ribbon.BoundsMax;
        hasRibbon = true;
        return ribbon;
    }

    public override Bounds Bounds
    {
        get
        {
            if (hasRibbon) return Bounds.FromMinMax(boundsMin, boundsMax);
            return new Bounds(Transform.Position, Vector3.Zero);
        }
    }

    protected internal override void Collect(RenderFrame frame)
    {
        long q = AllocationProbe.Start();
        EffectsSystem.Current?.StepFrame();
        AllocationProbe.Stop(q, typeof(EffectsSystem), "StepFrame");
        if (count == 0) return;
        q = AllocationProbe.Start();
        BuildMesh(EffectView.For(frame));
        AllocationProbe.Stop(q, typeof(TrailRenderer), "BuildMesh");
        if (ribbon.IndexCount == 0) return;
        frame.Add(ribbon, DrawMaterial(), Matrix4x4.Identity, this);
    }

    Material DrawMaterial()
    {
        var m = SharedMaterial;
        if (m != null) return m;
        if (!reportedNoMaterial)
        {
            reportedNoMaterial = true;
            Log.Warning($"trail on '{GameObject.Name}' has no material; drawing it with '{EffectResources.DefaultTrailMaterial.Name}'");
        }
        return EffectResources.DefaultTrailMaterial;
    }

    // ---- lifecycle ----

    protected internal override void OnEnable()
    {
        base.OnEnable();
        EffectsSystem.Ensure().Register(this);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        EffectsSystem.Current?.Unregister(this);
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        EffectsSystem.Current?.Unregister(this);
    }

    // Also for a trail destroyed before it ever woke (a pooled one never used): its reservation goes with it.
    internal override void OnDetached()
    {
        base.OnDetached();
        EffectsSystem.Current?.Ribbons.Leave(this, ref held, ref reservedRibbon);
    }

    float Checked(float value, string what, float fallback)
    {
        if (float.IsFinite(value) && value >= 0f) return value;
        Log.Warning($"trail on '{SafeName}': {what} {value} must be 0 or more; using {fallback}");
        return fallback;
    }

    string SafeName { get { try { return GameObject.Name; } catch (InvalidOperationException) { return "?"; } } }
}
