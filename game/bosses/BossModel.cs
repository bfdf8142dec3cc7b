using System.Numerics;
using NeonVolley.Engine;

namespace NeonVolley.Game;

/// <summary>Building blocks of the boss models: plain primitive pieces, and pieces that are hittable boss parts.</summary>
public static class BossModel
{
    /// <summary>A primitive with its renderer and no collider.</summary>
    public static GameObject Piece(Transform parent, string name, PrimitiveType type, Material material, Vector3 position, Vector3 scale)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Primitive.CreateMesh(type);
        r.SharedMaterial = material;
        return go;
    }

    public const string WeakPointName = "WeakPoint";

    /// <summary>
    /// A horizon-boss part: the piece with a trigger collider of its shape and a <see cref="BossPart"/> whose weak point
    /// sits on its front face (its local +z), where rebounds strike and knives aim.
    /// </summary>
    public static BossPart Part(Transform parent, string name, PrimitiveType type, Material material, Vector3 position, Vector3 scale)
    {
        var go = Piece(parent, name, type, material, position, scale);
        AddCollider(go, type).IsTrigger = true;
        var weak = new GameObject(WeakPointName, go.Transform);
        weak.Transform.LocalPosition = new Vector3(0f, 0f, 0.5f);
        var part = go.AddComponent<BossPart>();
        part.weaknessPoint = weak.Transform;
        return part;
    }

    /// <summary>A collider matching a unit primitive, in its local space.</summary>
    public static Collider AddCollider(GameObject go, PrimitiveType type)
    {
        switch (type)
        {
            case PrimitiveType.Sphere:
                var s = go.AddComponent<SphereCollider>();
                s.Radius = 0.5f;
                return s;
            case PrimitiveType.Capsule:
                var c = go.AddComponent<CapsuleCollider>();
                c.Radius = 0.5f;
                c.Height = 2f;
                return c;
            case PrimitiveType.Cylinder:
                var cy = go.AddComponent<CapsuleCollider>();
                cy.Radius = 0.5f;
                cy.Height = 2f;
                return cy;
            default:
                var b = go.AddComponent<BoxCollider>();
                b.Size = Vector3.One;
                return b;
        }
    }
}
