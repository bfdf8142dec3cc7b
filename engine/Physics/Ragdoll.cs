using System.Numerics;

namespace NeonVolley.Engine;

/// <summary>Settings of <see cref="Ragdoll.Build"/>.</summary>
public sealed class RagdollOptions
{
    /// <summary>Mass of the whole figure, shared out over the eleven bodies like a human's.</summary>
    public float TotalMass { get; set; } = 60f;
    /// <summary>The bodies with the same owner never collide with each other; null means the root object.</summary>
    public object? Owner { get; set; }
    public float Drag { get; set; } = 0.05f;
    public float AngularDrag { get; set; } = 1f;
    /// <summary>Scales the thickness of every limb, torso and head collider.</summary>
    public float Thickness { get; set; } = 1f;
    public CollisionDetectionMode CollisionDetectionMode { get; set; } = CollisionDetectionMode.Discrete;
}

/// <summary>
/// Turns a humanoid bone hierarchy (objects named by <see cref="HumanoidBones.NameOf"/>) into a ragdoll: colliders sized
/// from the bone positions, bodies and human-like joints. The bodies start kinematic without gravity, so the figure
/// keeps following its animation until <see cref="SetKinematic"/> lets it go limp.
/// </summary>
public static class Ragdoll
{
    /// <summary>The bones that get a body, in the order of the array <see cref="Build"/> returns.</summary>
    public static readonly HumanoidBone[] Bones =
    {
        HumanoidBone.Hips, HumanoidBone.Chest, HumanoidBone.Head,
        HumanoidBone.LeftUpperArm, HumanoidBone.LeftLowerArm, HumanoidBone.RightUpperArm, HumanoidBone.RightLowerArm,
        HumanoidBone.LeftUpperLeg, HumanoidBone.LeftLowerLeg, HumanoidBone.RightUpperLeg, HumanoidBone.RightLowerLeg,
    };

    // Shares of the total mass (they add up to 1).
    static readonly float[] MassShare = { 0.16f, 0.235f, 0.08f, 0.035f, 0.025f, 0.035f, 0.025f, 0.12f, 0.0825f, 0.12f, 0.0825f };

    /// <summary>
    /// Adds colliders, kinematic bodies and joints to the eleven bones under <paramref name="root"/> and returns the
    /// bodies in the order of <see cref="Bones"/> (null where a bone is missing; a missing Hips builds nothing).
    /// Segment sizes come from where the child bones are, not from the bones' axes. Building twice reuses the parts.
    /// </summary>
    public static Rigidbody?[] Build(Transform root, RagdollOptions? options = null)
    {
        var result = new Rigidbody?[Bones.Length];
        if (root == null || root.IsDestroyed) { Log.Error("Ragdoll.Build: the root is missing"); return result; }
        var o = options ?? new RagdollOptions();
        var hips = root.Name == HumanoidBones.NameOf(HumanoidBone.Hips) ? root : root.FindDeep(HumanoidBones.NameOf(HumanoidBone.Hips));
        if (hips == null) { Log.Error($"Ragdoll.Build: no '{HumanoidBones.NameOf(HumanoidBone.Hips)}' bone under '{root.Name}'"); return result; }

        Transform? Find(HumanoidBone b) => hips.Name == HumanoidBones.NameOf(b) ? hips : hips.FindDeep(HumanoidBones.NameOf(b));
        var chest = Find(HumanoidBone.Chest) ?? Find(HumanoidBone.Spine);
        var neck = Find(HumanoidBone.Neck);
        var head = Find(HumanoidBone.Head);
        var lua = Find(HumanoidBone.LeftUpperArm); var lla = Find(HumanoidBone.LeftLowerArm); var lh = Find(HumanoidBone.LeftHand);
        var rua = Find(HumanoidBone.RightUpperArm); var rla = Find(HumanoidBone.RightLowerArm); var rh = Find(HumanoidBone.RightHand);
        var lul = Find(HumanoidBone.LeftUpperLeg); var lll = Find(HumanoidBone.LeftLowerLeg); var lf = Find(HumanoidBone.LeftFoot);
        var rul = Find(HumanoidBone.RightUpperLeg); var rll = Find(HumanoidBone.RightLowerLeg); var rf = Find(HumanoidBone.RightFoot);
        foreach (var (bone, t) in new[] { (HumanoidBone.Chest, chest), (HumanoidBone.Head, head), (HumanoidBone.LeftUpperArm, lua), (HumanoidBone.LeftLowerArm, lla),
                     (HumanoidBone.RightUpperArm, rua), (HumanoidBone.RightLowerArm, rla), (HumanoidBone.LeftUpperLeg, lul), (HumanoidBone.LeftLowerLeg, lll),
                     (HumanoidBone.RightUpperLeg, rul), (HumanoidBone.RightLowerLeg, rll) })
            if (t == null) Log.Warning($"Ragdoll.Build: no '{HumanoidBones.NameOf(bone)}' bone under '{root.Name}'; that part gets no body");

        // The figure's frame from the bone positions: right across the hips, up the spine.
        var pHips = hips.Position;
        var pChest = chest?.Position ?? pHips + hips.Up * 0.3f;
        var right = lul != null && rul != null ? rul.Position - lul.Position : lua != null && rua != null ? rua.Position - lua.Position : hips.Right;
        right = MathUtil.SafeNormalize(right, Vector3.UnitX);
        var up = MathUtil.ProjectOnPlane(pChest - pHips, right);
        up = MathUtil.SafeNormalize(up, Vector3.UnitY);
        var forward = Vector3.Normalize(Vector3.Cross(right, up));
        var figure = MathUtil.LookRotation(forward, up);

        float legLength = Distance(lul, lll) + Distance(lll, lf);
        float scale = MathF.Max(Vector3.Distance(pHips, head?.Position ?? pChest) + legLength, 0.2f);
        float thick = MathF.Max(o.Thickness, 0.05f);
        float Radius(Transform? a, Transform? b, float share, float min) => MathF.Max(Distance(a, b) * share, scale * min) * thick;
        float legR = Radius(lul, lll, 0.17f, 0.03f);

        var torsoSplit = Vector3.Lerp(pHips, pChest, 0.5f);
        var pNeck = neck?.Position ?? (head?.Position ?? pChest + up * 0.25f);
        var pHeadBone = head?.Position ?? pNeck + up * 0.08f;

        // Torso: two boxes in the figure frame.
        float hipWidth = (lul != null && rul != null ? Vector3.Distance(lul.Position, rul.Position) : scale * 0.12f) + 2f * legR;
        float legTop = lul != null && rul != null ? Vector3.Dot((lul.Position + rul.Position) * 0.5f - pHips, up) : -scale * 0.03f;
        float hipsBottom = MathF.Min(legTop - legR * 0.5f, -scale * 0.02f);
        float hipsTop = Vector3.Dot(torsoSplit - pHips, up);
        float shoulderWidth = lua != null && rua != null ? Vector3.Distance(lua.Position, rua.Position) : hipWidth * 1.1f;
        float chestBottom = Vector3.Dot(torsoSplit - pChest, up);
        float chestTop = MathF.Max(Vector3.Dot(pNeck - pChest, up), scale * 0.05f);

        var bodies = new (Transform? bone, int index)[] { (hips, 0), (chest, 1), (head, 2), (lua, 3), (lla, 4), (rua, 5), (rla, 6), (lul, 7), (lll, 8), (rul, 9), (rll, 10) };
        var owner = o.Owner ?? root.GameObject;
        foreach (var (bone, index) in bodies)
        {
            if (bone == null) continue;
            var rb = bone.GameObject.GetComponent<Rigidbody>() ?? bone.GameObject.AddComponent<Rigidbody>();
            rb.Mass = MathF.Max(o.TotalMass, 0.01f) * MassShare[index];
            rb.IsKinematic = true;
            rb.UseGravity = false;
            rb.Drag = o.Drag;
            rb.AngularDrag = o.AngularDrag;
            rb.CollisionDetectionMode = o.CollisionDetectionMode;
            rb.CollisionGroup = owner;
            result[index] = rb;
        }

        // Colliders.
        float depthHips = hipWidth * 0.65f * thick;
        AddBox(hips, pHips + up * ((hipsBottom + hipsTop) * 0.5f), figure, new Vector3(hipWidth * thick, MathF.Max(hipsTop - hipsBottom, scale * 0.02f), depthHips));
        if (chest != null)
            AddBox(chest, pChest + up * ((chestBottom + chestTop) * 0.5f), figure, new Vector3(shoulderWidth * thick, MathF.Max(chestTop - chestBottom, scale * 0.02f), shoulderWidth * 0.55f * thick));
        if (head != null)
        {
            float headR = scale * 0.065f * thick;
            AddSphere(head, pHeadBone + up * headR * 0.9f, headR);
        }
        AddLimb(lua, lla, null, Radius(lua, lla, 0.17f, 0.02f), 1f);
        AddLimb(lla, lh, lua, Radius(lla, lh, 0.15f, 0.018f), 1.15f);
        AddLimb(rua, rla, null, Radius(rua, rla, 0.17f, 0.02f), 1f);
        AddLimb(rla, rh, rua, Radius(rla, rh, 0.15f, 0.018f), 1.15f);
        AddLimb(lul, lll, null, legR, 1f);
        AddLimb(lll, lf, lul, Radius(lll, lf, 0.15f, 0.025f), 1.05f);
        AddLimb(rul, rll, null, legR, 1f);
        AddLimb(rll, rf, rul, Radius(rll, rf, 0.15f, 0.025f), 1.05f);

        // Joints, each on the child body and tied to its parent body.
        var hipsRb = result[0];
        var chestRb = result[1];
        if (chest != null && chestRb != null && hipsRb != null)
            AddCharacter(chest, hipsRb, torsoSplit, up, right, -20f, 20f, 30f, 20f);
        if (head != null && result[2] != null && (chestRb ?? hipsRb) != null)
            AddCharacter(head, (chestRb ?? hipsRb)!, pNeck, up, right, -40f, 40f, 40f, 30f);
        var armParent = chestRb ?? hipsRb;
        AddShoulder(lua, lla, result[3], armParent, forward);
        AddShoulder(rua, rla, result[5], armParent, forward);
        AddHinge(lla, lh, lua, result[4], result[3], forward);
        AddHinge(rla, rh, rua, result[6], result[5], forward);
        AddHip(lul, lll, result[7], hipsRb, right);
        AddHip(rul, rll, result[9], hipsRb, right);
        AddHinge(lll, lf, lul, result[8], result[7], -forward);
        AddHinge(rll, rf, rul, result[10], result[9], -forward);
        return result;
    }

    /// <summary>Kinematic without gravity (following the animation), or dynamic with gravity (limp). Missing entries are skipped.</summary>
    public static void SetKinematic(IReadOnlyList<Rigidbody?> bodies, bool kinematic)
    {
        if (bodies == null) return;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb == null || rb.IsDestroyed) continue;
            rb.IsKinematic = kinematic;
            rb.UseGravity = !kinematic;
        }
    }

    /// <summary>
    /// A standing humanoid bone hierarchy (no meshes) of the given height with its feet at <paramref name="position"/>,
    /// for tools, tests and benchmarks. Every bone is turned like the root unless <paramref name="boneRotation"/> is
    /// given: then every bone gets that rotation relative to the root, so the bones' axes no longer run along the limbs
    /// (the bone positions stay those of a standing figure).
    /// </summary>
    public static GameObject CreateSkeleton(string name, Vector3 position, float height = 1.75f, Transform? parent = null, Quaternion? boneRotation = null)
    {
        var rootGo = new GameObject(name, parent);
        rootGo.Transform.Position = position;
        float s = height / 1.75f;
        var twist = boneRotation ?? Quaternion.Identity;
        Transform Bone(HumanoidBone b, Transform p, Vector3 worldOffset)
        {
            var go = new GameObject(HumanoidBones.NameOf(b), p);
            go.Transform.Position = p.Position + worldOffset * s;
            go.Transform.Rotation = Quaternion.Normalize(rootGo.Transform.Rotation * twist);
            return go.Transform;
        }
        var hips = Bone(HumanoidBone.Hips, rootGo.Transform, new Vector3(0f, 0.98f, 0f));
        var spine = Bone(HumanoidBone.Spine, hips, new Vector3(0f, 0.1f, 0f));
        var chest = Bone(HumanoidBone.Chest, spine, new Vector3(0f, 0.2f, 0f));
        var neck = Bone(HumanoidBone.Neck, chest, new Vector3(0f, 0.25f, 0f));
        Bone(HumanoidBone.Head, neck, new Vector3(0f, 0.1f, 0f));
        for (int side = -1; side <= 1; side += 2)
        {
            bool left = side < 0;
            var ua = Bone(left ? HumanoidBone.LeftUpperArm : HumanoidBone.RightUpperArm, chest, new Vector3(side * 0.19f, 0.21f, 0f));
            var la = Bone(left ? HumanoidBone.LeftLowerArm : HumanoidBone.RightLowerArm, ua, new Vector3(0f, -0.29f, 0f));
            Bone(left ? HumanoidBone.LeftHand : HumanoidBone.RightHand, la, new Vector3(0f, -0.26f, 0f));
            var ul = Bone(left ? HumanoidBone.LeftUpperLeg : HumanoidBone.RightUpperLeg, hips, new Vector3(side * 0.1f, -0.05f, 0f));
            var ll = Bone(left ? HumanoidBone.LeftLowerLeg : HumanoidBone.RightLowerLeg, ul, new Vector3(0f, -0.44f, 0f));
            Bone(left ? HumanoidBone.LeftFoot : HumanoidBone.RightFoot, ll, new Vector3(0f, -0.41f, 0f));
        }
        return rootGo;
    }

    static float Distance(Transform? a, Transform? b) => a != null && b != null ? Vector3.Distance(a.Position, b.Position) : 0f;

    static void AddLimb(Transform? bone, Transform? child, Transform? parentBone, float radius, float lengthFactor)
    {
        if (bone == null) return;
        var start = bone.Position;
        Vector3 end;
        if (child != null) end = child.Position;
        else if (parentBone != null) end = start + (start - parentBone.Position) * 0.8f; // no end bone: as long as most of the parent segment
        else end = start - bone.Up * radius * 4f;
        var seg = (end - start) * lengthFactor;
        float length = MathF.Max(seg.Length(), radius * 2.05f);
        AddCapsule(bone, start + seg * 0.5f, MathUtil.SafeNormalize(seg, -bone.Up), length, radius);
    }

    static void AddCapsule(Transform bone, Vector3 worldCentre, Vector3 worldDir, float length, float radius)
    {
        var localDir = Vector3.Transform(worldDir, Quaternion.Conjugate(bone.Rotation));
        int axis = DominantAxis(localDir, out float alignment);
        var scale = Vector3.Abs(bone.LossyScale);
        Transform host = bone;
        if (alignment < 0.985f)
        {
            // The limb does not run along a bone axis: a child object turned onto the segment carries the capsule.
            host = ColliderHost(bone, worldCentre, MathUtil.FromToRotation(Vector3.UnitY, worldDir), "Capsule");
            axis = 1;
            scale = Vector3.Abs(host.LossyScale);
        }
        var cap = host.GameObject.GetComponent<CapsuleCollider>() ?? host.GameObject.AddComponent<CapsuleCollider>();
        float axisScale = MathF.Max(axis == 0 ? scale.X : axis == 2 ? scale.Z : scale.Y, 1e-4f);
        float radial = MathF.Max(axis == 0 ? MathF.Max(scale.Y, scale.Z) : axis == 2 ? MathF.Max(scale.X, scale.Y) : MathF.Max(scale.X, scale.Z), 1e-4f);
        cap.Direction = axis;
        cap.Center = host == bone ? bone.InverseTransformPoint(worldCentre) : Vector3.Zero;
        cap.Height = length / axisScale;
        cap.Radius = radius / radial;
    }

    static void AddSphere(Transform bone, Vector3 worldCentre, float radius)
    {
        var sphere = bone.GameObject.GetComponent<SphereCollider>() ?? bone.GameObject.AddComponent<SphereCollider>();
        sphere.Center = bone.InverseTransformPoint(worldCentre);
        sphere.Radius = radius / MathF.Max(MathF.Max(MathF.Abs(bone.LossyScale.X), MathF.Max(MathF.Abs(bone.LossyScale.Y), MathF.Abs(bone.LossyScale.Z))), 1e-4f);
    }

    static void AddBox(Transform bone, Vector3 worldCentre, Quaternion worldRotation, Vector3 size)
    {
        var inv = Quaternion.Conjugate(bone.Rotation);
        // Map each figure axis to the bone axis it runs along; a box can sit on the bone only if all three line up.
        int ax = DominantAxis(Vector3.Transform(Vector3.Transform(Vector3.UnitX, worldRotation), inv), out float a0);
        int ay = DominantAxis(Vector3.Transform(Vector3.Transform(Vector3.UnitY, worldRotation), inv), out float a1);
        int az = DominantAxis(Vector3.Transform(Vector3.Transform(Vector3.UnitZ, worldRotation), inv), out float a2);
        Transform host = bone;
        var local = size;
        if (a0 >= 0.985f && a1 >= 0.985f && a2 >= 0.985f && ax != ay && ay != az && ax != az)
        {
            Span<float> s = stackalloc float[3];
            s[ax] = size.X; s[ay] = size.Y; s[az] = size.Z;
            local = new Vector3(s[0], s[1], s[2]);
        }
        else host = ColliderHost(bone, worldCentre, worldRotation, "Box");
        var scale = Vector3.Max(Vector3.Abs(host.LossyScale), new Vector3(1e-4f));
        var box = host.GameObject.GetComponent<BoxCollider>() ?? host.GameObject.AddComponent<BoxCollider>();
        box.Center = host == bone ? bone.InverseTransformPoint(worldCentre) : Vector3.Zero;
        box.Size = local / scale;
    }

    static Transform ColliderHost(Transform bone, Vector3 worldCentre, Quaternion worldRotation, string kind)
    {
        string name = bone.Name + "_Ragdoll" + kind;
        var existing = bone.Find(name);
        var t = existing ?? new GameObject(name, bone).Transform;
        t.GameObject.Layer = bone.GameObject.Layer;
        t.Position = worldCentre;
        t.Rotation = worldRotation;
        return t;
    }

    static int DominantAxis(Vector3 v, out float alignment)
    {
        v = MathUtil.SafeNormalize(v, Vector3.UnitY);
        float x = MathF.Abs(v.X), y = MathF.Abs(v.Y), z = MathF.Abs(v.Z);
        if (x >= y && x >= z) { alignment = x; return 0; }
        if (y >= z) { alignment = y; return 1; }
        alignment = z;
        return 2;
    }

    static void AddCharacter(Transform bone, Rigidbody parent, Vector3 worldAnchor, Vector3 twistAxis, Vector3 swingAxis,
        float lowTwist, float highTwist, float swing1, float swing2)
    {
        var j = bone.GameObject.GetComponent<CharacterJoint>() ?? bone.GameObject.AddComponent<CharacterJoint>();
        var inv = Quaternion.Conjugate(bone.Rotation);
        j.ConnectedBody = parent;
        j.Anchor = bone.InverseTransformPoint(worldAnchor);
        j.Axis = Vector3.Transform(twistAxis, inv);
        j.SwingAxis = Vector3.Transform(swingAxis, inv);
        j.LowTwistLimit = lowTwist;
        j.HighTwistLimit = highTwist;
        j.Swing1Limit = swing1;
        j.Swing2Limit = swing2;
    }

    static void AddShoulder(Transform? upper, Transform? lower, Rigidbody? body, Rigidbody? parent, Vector3 forward)
    {
        if (upper == null || body == null || parent == null) return;
        var dir = MathUtil.SafeNormalize((lower?.Position ?? upper.Position - upper.Up) - upper.Position, -upper.Up);
        var swing = MathUtil.SafeNormalize(Vector3.Cross(dir, forward), Vector3.UnitY);
        AddCharacter(upper, parent, upper.Position, dir, swing, -60f, 60f, 80f, 80f);
    }

    static void AddHip(Transform? upper, Transform? lower, Rigidbody? body, Rigidbody? parent, Vector3 right)
    {
        if (upper == null || body == null || parent == null) return;
        var dir = MathUtil.SafeNormalize((lower?.Position ?? upper.Position - upper.Up) - upper.Position, -upper.Up);
        // Swing 1 about the figure's right axis (forward and back), swing 2 sideways.
        AddCharacter(upper, parent, upper.Position, dir, right, -25f, 25f, 70f, 35f);
    }

    /// <summary>Elbow or knee: bends so the far end moves toward <paramref name="flexDirection"/>.</summary>
    static void AddHinge(Transform? bone, Transform? child, Transform? parentBone, Rigidbody? body, Rigidbody? parent, Vector3 flexDirection)
    {
        if (bone == null || body == null || parent == null) return;
        var end = child?.Position ?? bone.Position + (bone.Position - (parentBone?.Position ?? bone.Position + bone.Up));
        var dir = MathUtil.SafeNormalize(end - bone.Position, -bone.Up);
        var axis = MathUtil.SafeNormalize(Vector3.Cross(dir, flexDirection), Vector3.UnitX);
        var j = bone.GameObject.GetComponent<HingeJoint>() ?? bone.GameObject.AddComponent<HingeJoint>();
        j.ConnectedBody = parent;
        j.Anchor = Vector3.Zero;
        j.Axis = Vector3.Transform(axis, Quaternion.Conjugate(bone.Rotation));
        j.UseLimits = true;
        j.MinAngle = -3f;
        j.MaxAngle = 140f;
    }
}
