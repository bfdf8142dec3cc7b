using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>
/// A hittable part of a horizon boss. Armoured until a reversed projectile strikes it; from then on it glows as an
/// exposed weak point for the rest of the level, and knives deal their full damage to it.
/// </summary>
public sealed class BossPart : Behaviour
{
    public static readonly Color ExposedColor = new(4f, 3.6862745f, 0.0627451f, 4f);
    public static readonly Color ExposedBaseColor = new(0.4f, 0.36862746f, 0.00627451f, 0.4f);
    public const float ExposedRimIntensity = 6f;

    public Transform? weaknessPoint;
    public Renderer? rendererOverride;

    Renderer? cachedRenderer;
    MaterialPropertyBlock? propBlock;

    /// <summary>Every active part in the scene, for the knives' aim and homing.</summary>
    static readonly List<BossPart> active = new();

    public bool IsExposed { get; private set; }
    public HorizonBoss? Owner { get; private set; }
    public Renderer? CachedRenderer => cachedRenderer;
    public static IReadOnlyList<BossPart> Active => active;

    protected override void Awake()
    {
        if (weaknessPoint == null) weaknessPoint = Transform;
        cachedRenderer = rendererOverride != null ? rendererOverride : GetComponent<Renderer>();
        propBlock = new MaterialPropertyBlock();
        Knife.ReserveStickingRoom(GameObject);
        MakeRoomForExposure();
    }

    /// <summary>
    /// Gives this part's block and its renderer's the room the exposed look needs, leaving the renderer's overrides as
    /// they were: the exposure in play then writes values into room that is there.
    /// </summary>
    void MakeRoomForExposure()
    {
        if (cachedRenderer == null || !cachedRenderer || propBlock == null) return;
        var kept = new MaterialPropertyBlock();
        cachedRenderer.GetPropertyBlock(kept);
        cachedRenderer.GetPropertyBlock(propBlock);
        WriteExposure(propBlock);
        cachedRenderer.SetPropertyBlock(propBlock);
        cachedRenderer.SetPropertyBlock(kept);
        propBlock.Clear();
    }

    static void WriteExposure(MaterialPropertyBlock block)
    {
        block.SetColor("_RimColor", ExposedColor);
        block.SetFloat("_RimIntensity", ExposedRimIntensity);
        block.SetColor("_EmissionColor", ExposedColor);
        block.SetColor("_BaseColor", ExposedBaseColor);
    }

    protected override void OnEnable() { if (!active.Contains(this)) active.Add(this); }
    protected override void OnDisable() => active.Remove(this);
    protected override void OnDestroy() => active.Remove(this);

    public void Init(HorizonBoss owner) => Owner = owner;

    public Vector3 GetWeaknessPosition() => (weaknessPoint != null && weaknessPoint ? weaknessPoint : Transform).Position;

    public void ExposeAsWeakness()
    {
        if (IsExposed) return;
        IsExposed = true;
        if (cachedRenderer == null || !cachedRenderer) return;
        propBlock ??= new MaterialPropertyBlock();
        cachedRenderer.GetPropertyBlock(propBlock);
        WriteExposure(propBlock);
        cachedRenderer.SetPropertyBlock(propBlock);
    }

    [StaticReset] static void ResetStatics() => active.Clear();
}
