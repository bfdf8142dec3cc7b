namespace NeonVolley.Engine;

public enum ShadowCastingMode { Off, On, ShadowsOnly }

/// <summary>
/// Base of everything drawn: materials, a property block, shadow flags and sorting. The render system calls
/// <see cref="Collect"/> once per frame on every active, enabled renderer; subclasses queue their meshes there.
/// </summary>
public abstract class Renderer : Behaviour
{
    static readonly Material?[] NoMaterials = Array.Empty<Material?>();
    Material?[] materials = new Material?[1];
    bool[] instanced = new bool[1];
    MaterialPropertyBlock? block;
    bool reportedMissingMaterial;

    /// <summary>Index in the render system's list, -1 when not tracked.</summary>
    internal int SystemIndex = -1;
    internal long VisibleFrame = -1;

    public ShadowCastingMode ShadowCastingMode { get; set; } = ShadowCastingMode.On;
    public bool CastShadows { get => ShadowCastingMode != ShadowCastingMode.Off; set => ShadowCastingMode = value ? ShadowCastingMode.On : ShadowCastingMode.Off; }
    public bool ReceiveShadows { get; set; } = true;
    /// <summary>Order among transparent items of the same queue; higher draws later (on top).</summary>
    public int SortingOrder { get; set; }

    /// <summary>True when it was in the camera's view in the last drawn frame.</summary>
    public bool IsVisible => VisibleFrame >= 0 && VisibleFrame == RenderSystem.LastFrameNumber;

    // ---- materials ----

    /// <summary>The first material, shared with every renderer that uses it.</summary>
    public Material? SharedMaterial
    {
        get => materials.Length > 0 ? materials[0] : null;
        set
        {
            if (materials.Length == 0) { materials = new Material?[1]; instanced = new bool[1]; }
            materials[0] = value;
            instanced[0] = false;
        }
    }

    /// <summary>A copy of the material list; setting it replaces the list (each material draws the mesh once).</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])materials.Clone();
        set
        {
            materials = value == null ? NoMaterials : (Material?[])value.Clone();
            instanced = new bool[materials.Length];
        }
    }

    public int MaterialCount => materials.Length;

    /// <summary>This renderer's own copy of the first material, made on first use (changes affect only this renderer).</summary>
    public Material Material
    {
        get => Instance(0);
        set => SharedMaterial = value;
    }

    /// <summary>This renderer's own copies of all its materials.</summary>
    public Material[] Materials
    {
        get { var r = new Material[materials.Length]; for (int i = 0; i < r.Length; i++) r[i] = Instance(i); return r; }
        set => SharedMaterials = value;
    }

    Material Instance(int i)
    {
        if (materials.Length == 0) { materials = new Material?[1]; instanced = new bool[1]; }
        if (!instanced[i])
        {
            materials[i] = new Material(materials[i] ?? Primitive.DefaultMaterial);
            instanced[i] = true;
        }
        return materials[i]!;
    }

    internal ReadOnlySpan<Material?> MaterialSlots => materials;

    /// <summary>The material of a slot for drawing; a missing one draws with the default material, logged once.</summary>
    protected Material MaterialForDrawing(int slot)
    {
        var m = materials[slot];
        if (m != null) return m;
        if (!reportedMissingMaterial)
        {
            reportedMissingMaterial = true;
            Log.Warning($"{GetType().Name} on '{GameObject.Name}' has no material in slot {slot}; drawing it with the default material");
        }
        return Primitive.DefaultMaterial;
    }

    // ---- property block: copy semantics ----

    /// <summary>Stores a copy of the block's values (null or an empty block removes the overrides).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        if (properties == null || properties.IsEmpty) { block?.Clear(); return; }
        if (ReferenceEquals(properties, block)) return;
        block ??= new MaterialPropertyBlock();
        block.Clear();
        block.CopyFrom(properties);
    }

    /// <summary>Fills the caller's block with this renderer's overrides (clearing it first).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (ReferenceEquals(destination, block)) return;
        destination.Clear();
        if (block != null) destination.CopyFrom(block);
    }

    public bool HasPropertyBlock => block != null && !block.IsEmpty;
    internal MaterialPropertyBlock? PropertyBlockOrNull => block != null && !block.IsEmpty ? block : null;

    // ---- drawing ----

    /// <summary>World-space box around what this renderer draws.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Queues this renderer's draws for the frame (camera and lights are already set on it).</summary>
    protected internal abstract void Collect(RenderFrame frame);
}
