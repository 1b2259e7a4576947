using System.Numerics;
using Crema.Rendering;

namespace Crema.Animations;

/// <summary>
/// A skinned model read from glTF: its mesh at bind pose, the skeleton, up to four joint weights
/// per vertex and the clips. <see cref="Skin"/> poses a mesh on the CPU. Vertices are kept in the
/// file's right-handed space and mirrored on X as they are written, as the mesh reader does.
/// </summary>
public sealed class SkinnedModel
{
    private readonly Vector3[] positions;
    private readonly Vector3[] normals;
    private readonly int[] joints;
    private readonly float[] weights;

    /// <summary>Makes a model; <paramref name="joints"/> and <paramref name="weights"/> hold four entries per vertex.</summary>
    public SkinnedModel(Mesh bindMesh, Skeleton skeleton, Vector3[] positions, Vector3[] normals, int[] joints, float[] weights, IReadOnlyList<SkeletonClip> clips)
    {
        ArgumentNullException.ThrowIfNull(bindMesh);
        if (positions.Length != bindMesh.Vertices.Length || normals.Length != positions.Length
            || joints.Length != positions.Length * 4 || weights.Length != positions.Length * 4)
        {
            throw new ArgumentException("a skinned model needs a position, a normal and four joint weights per vertex of its mesh");
        }
        BindMesh = bindMesh;
        Skeleton = skeleton;
        this.positions = positions;
        this.normals = normals;
        this.joints = joints;
        this.weights = weights;
        Clips = clips;
    }

    /// <summary>The mesh as bound, with the file's colours, texture coordinates and sub-meshes.</summary>
    public Mesh BindMesh { get; }

    /// <summary>The joints.</summary>
    public Skeleton Skeleton { get; }

    /// <summary>The clips in file order.</summary>
    public IReadOnlyList<SkeletonClip> Clips { get; }

    /// <summary>The clip named <paramref name="name"/>, or null.</summary>
    public SkeletonClip? FindClip(string name) => Clips.FirstOrDefault(c => c.Name == name);

    /// <summary>A new mesh of its own to pose, a copy of the bind mesh.</summary>
    public Mesh CreateMesh(string name)
    {
        var mesh = new Mesh(name) { Vertices = [.. BindMesh.Vertices] };
        if (BindMesh.UV.Length > 0)
        {
            mesh.UV = [.. BindMesh.UV];
        }
        if (BindMesh.Colors.Length > 0)
        {
            mesh.Colors = [.. BindMesh.Colors];
        }
        mesh.SetSubMeshes([.. BindMesh.Indices], BindMesh.SubMeshes);
        mesh.Normals = [.. BindMesh.Normals];
        return mesh;
    }

    /// <summary>Writes the vertices and normals of <paramref name="target"/> for <paramref name="pose"/>.</summary>
    public void Skin(JointPose[] pose, Mesh target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var skin = new Matrix4x4[Skeleton.Count];
        Skeleton.SkinMatrices(pose, skin);
        var outPositions = new Vector3[positions.Length];
        var outNormals = new Vector3[positions.Length];
        for (int v = 0; v < positions.Length; v++)
        {
            Vector3 p = Vector3.Zero, n = Vector3.Zero;
            float total = 0;
            for (int k = 0; k < 4; k++)
            {
                float w = weights[(v * 4) + k];
                if (w <= 0)
                {
                    continue;
                }
                Matrix4x4 m = skin[joints[(v * 4) + k]];
                p += Vector3.Transform(positions[v], m) * w;
                n += Vector3.TransformNormal(normals[v], m) * w;
                total += w;
            }
            if (total <= 0)
            {
                (p, n) = (positions[v], normals[v]);
            }
            else if (MathF.Abs(total - 1) > 1e-4f)
            {
                (p, n) = (p / total, n / total);
            }
            outPositions[v] = new Vector3(-p.X, p.Y, p.Z);
            Vector3 nn = n.LengthSquared() > 0 ? Vector3.Normalize(n) : n;
            outNormals[v] = new Vector3(-nn.X, nn.Y, nn.Z);
        }
        target.Vertices = outPositions;
        target.Normals = outNormals;
    }
}
