/*
 * Makes a bending tube: Build creates a chain of bones, Tube generates a mesh weighted to them,
 * and Bender turns the bones each frame. The mesh records the bones' pose at the moment Tube runs,
 * so the chain must be complete and straight by then.
 */
using System.Numerics;
using Engine;

/// <summary>A tube skinned to a chain of three bones that a <see cref="Bender"/> swings back and forth.</summary>
public static class SkinnedArm
{
    public const int BoneCount = 3;
    public const float Length = 2.4f, Radius = 0.22f;

    public static SkinnedMeshRenderer Build(Vector3 at)
    {
        SceneObject root = SceneObject.Create("Skinned Arm");
        root.Transform.Position = at;
        var bones = new Transform[BoneCount];
        Transform parent = root.Transform;
        float segment = Length / BoneCount;
        for (int b = 0; b < BoneCount; b++)
        {
            SceneObject bone = SceneObject.Create("Bone " + b, parent);
            // Each bone is the previous one's child, so the same 0.8 offset puts them at heights
            // 0, 0.8 and 1.6.
            bone.Transform.LocalPosition = new Vector3(0, b == 0 ? 0 : segment, 0);
            bones[b] = bone.Transform;
            parent = bone.Transform;
        }
        Mesh mesh = Tube(bones, root.Transform);
        SkinnedMeshRenderer r = root.AddComponent<SkinnedMeshRenderer>();
        r.SharedMesh = mesh;
        r.Bones = bones;
        r.RootBone = bones[0];
        r.SharedMaterial = SceneKit.Lit("Arm", new Color(0.85f, 0.45f, 0.9f), 48);
        root.AddComponent<Bender>().bones = bones;
        return r;
    }

    /// <summary>Rings along +y; each vertex blends the two nearest bones so the bends stay smooth.</summary>
    private static Mesh Tube(Transform[] bones, Transform root)
    {
        const int rings = 25, sides = 16;
        // Each ring has one extra vertex at the seam, in the same place as the first, so u can
        // reach 1 there instead of wrapping back to 0.
        int count = rings * (sides + 1);
        var vertices = new Vector3[count];
        var normals = new Vector3[count];
        var uvs = new Vector2[count];
        var weights = new BoneWeight[count];
        var triangles = new int[(rings - 1) * sides * 6];
        float segment = Length / BoneCount;
        for (int i = 0; i < rings; i++)
        {
            float y = Length * i / (rings - 1);
            // Subtracting 0.5 gives a bone full weight at the middle of its segment. At y = 0.4 f
            // is 0, all bone 0; at the joint, y = 0.8, f is 0.5, half each. The clamp leaves both
            // ends to a single bone.
            float f = Math.Clamp(y / segment - 0.5f, 0, BoneCount - 1);
            // On the last bone hi equals lo and t is 0, so the index stays in range and the
            // weights still add up to 1.
            int lo = Math.Min((int)f, BoneCount - 1), hi = Math.Min(lo + 1, BoneCount - 1);
            float t = f - lo;
            for (int s = 0; s <= sides; s++)
            {
                float a = s * MathF.Tau / sides;
                var n = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                int v = i * (sides + 1) + s;
                vertices[v] = new Vector3(n.X * Radius, y, n.Z * Radius);
                normals[v] = n;
                uvs[v] = new Vector2(s / (float)sides, y / Length);
                weights[v] = new BoneWeight { boneIndex0 = lo, weight0 = 1 - t, boneIndex1 = hi, weight1 = t };
            }
        }
        int k = 0;
        for (int i = 0; i + 1 < rings; i++)
        {
            for (int s = 0; s < sides; s++)
            {
                // a is on the lower ring and c directly above it on the next.
                int a = i * (sides + 1) + s, c = a + sides + 1;
                // Outward front faces: (B − A) × (C − A) points away from the axis.
                triangles[k++] = a; triangles[k++] = a + 1; triangles[k++] = c;
                triangles[k++] = a + 1; triangles[k++] = c + 1; triangles[k++] = c;
            }
        }
        var mesh = new Mesh("Arm") { Vertices = vertices, Normals = normals, Uv = uvs, Triangles = triangles };
        mesh.BoneWeights = weights;
        var bind = new Matrix4x4[bones.Length];
        Matrix4x4 rootToWorld = root.LocalToWorld;
        for (int j = 0; j < bones.Length; j++)
        {
            Matrix4x4.Invert(bones[j].LocalToWorld, out Matrix4x4 worldToBone);
            // Row-vector order, applied left to right: mesh space to world, then world to bone.
            // The root's own position cancels out, so the arm can be built anywhere.
            bind[j] = rootToWorld * worldToBone;
        }
        mesh.BindPoses = bind;
        mesh.RecalculateBounds();
        return mesh;
    }
}

/// <summary>Swings each bone of the chain about z with a phase lag, so the arm curls like a tentacle.</summary>
public sealed class Bender : Behaviour
{
    public Transform[] bones = [];
    public float amplitudeDegrees = 32f;
    public float speed = 1.6f;

    protected override void OnFrame()
    {
        // Starts at 1 so the base bone stays upright.
        for (int i = 1; i < bones.Length; i++)
        {
            // Each bone trails the one before by 0.6 radians, about 0.38 s at this speed. Angles
            // are relative to the parent, so the tip's tilt is the sum of both, up to about 61
            // degrees.
            float angle = amplitudeDegrees * MathF.Sin(Time.TimeSinceStart * speed - i * 0.6f);
            bones[i].LocalEulerAngles = new Vector3(0, 0, angle);
        }
    }
}
