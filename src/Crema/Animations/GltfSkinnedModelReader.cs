/*
 * Turns the bytes of a glTF file into a SkinnedModel. Read takes them through two parsers:
 * GltfMeshReader builds the bind mesh, then SharpGLTF gives the skin, the vertices in the file's
 * own space and the animations. BuildSkeleton reorders the joints and hands back a map from file
 * index to skeleton index; vertex joints and animation channels both go through that map, so they
 * agree with the Skeleton. ReadChannel and Make turn each animation channel into a JointChannel.
 * Nothing is kept between calls.
 */
using System.Numerics;
using Crema.Rendering;
using SharpGLTF.Schema2;
using GltfNode = SharpGLTF.Schema2.Node;
using Mesh = Crema.Rendering.Mesh;

namespace Crema.Animations;

/// <summary>
/// Reads a skinned glTF 2.0 model: the mesh (through <see cref="GltfMeshReader"/>), the first skin's
/// joints and inverse bind matrices, JOINTS_0/WEIGHTS_0, and every animation's translation, rotation
/// and scale channels on those joints (linear and step; cubic splines keep their key values and are
/// joined linearly). Vertices of meshes without a skin stay where they are.
/// </summary>
public static class GltfSkinnedModelReader
{
    /// <summary>Reads <paramref name="bytes"/>; broken or unskinned files throw <see cref="InvalidDataException"/>.</summary>
    public static SkinnedModel Read(byte[] bytes, string name, string displayName, Func<string, byte[]> readSibling)
    {
        // Has to come before the second parse, which leans on the name check done here; its vertex
        // count and normals are also needed further down.
        Mesh mesh = GltfMeshReader.Read(bytes, name, displayName, readSibling);
        ModelRoot model;
        try
        {
            // The mesh reader has already checked the buffers' names stay beside the model.
            ReadContext context = ReadContext.Create(uri => new ArraySegment<byte>(readSibling(Uri.UnescapeDataString(uri).Replace('\\', '/'))));
            context.Validation = SharpGLTF.Validation.ValidationMode.TryFix;
            using var stream = new MemoryStream(bytes, writable: false);
            model = context.ReadSchema2(stream);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Exceptions thrown by readSibling during this parse end up here too, so the caller
            // sees one exception type with the model's name in it.
            throw new InvalidDataException($"{displayName}: not a readable glTF file ({e.Message})", e);
        }
        // Only the first skin counts. Nodes bound to another skin are handled below like nodes
        // without one.
        Skin skin = model.LogicalSkins.FirstOrDefault() ?? throw new InvalidDataException($"{displayName}: the model has no skin");
        var jointNodes = new GltfNode[skin.JointsCount];
        var inverseBind = new Matrix4x4[skin.JointsCount];
        for (int i = 0; i < skin.JointsCount; i++)
        {
            (jointNodes[i], inverseBind[i]) = skin.GetJoint(i);
        }
        Skeleton skeleton = BuildSkeleton(jointNodes, inverseBind, displayName, out int[] order);

        // Parallel lists: one position and one normal per vertex, four joints and four weights.
        // Vertex v owns entries v * 4 to v * 4 + 3, the layout SkinnedModel.Skin reads.
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var joints = new List<int>();
        var weights = new List<float>();
        GltfNode[] nodes = (model.DefaultScene ?? model.LogicalScenes.FirstOrDefault()) is { } scene ? GltfNode.Flatten(scene).ToArray() : [];
        foreach (GltfNode node in nodes.Where(n => n.Mesh is not null))
        {
            bool skinned = node.Skin == skin;
            foreach (MeshPrimitive prim in node.Mesh.Primitives)
            {
                // Only triangle lists with positions add vertices. If the mesh reader took in a
                // different number, the count check after the loop stops the load.
                if (prim.DrawPrimitiveType != PrimitiveType.TRIANGLES || prim.GetVertexAccessor("POSITION") is not { } pos)
                {
                    continue;
                }
                IList<Vector3> p = pos.AsVector3Array();
                IList<Vector3>? n = prim.GetVertexAccessor("NORMAL")?.AsVector3Array();
                IList<Vector4>? j = skinned ? prim.GetVertexAccessor("JOINTS_0")?.AsVector4Array() : null;
                IList<Vector4>? w = skinned ? prim.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array() : null;
                Matrix4x4 world = node.WorldMatrix;
                for (int i = 0; i < p.Count; i++)
                {
                    // A skinned mesh ignores its node's transform; a static one sits where its node puts it.
                    bool bound = j is not null && w is not null;
                    positions.Add(bound ? p[i] : Vector3.Transform(p[i], world));
                    // Zero marks a missing normal, filled in after the loop. Transformed normals
                    // may lose unit length here; SkinnedModel.Skin normalises its result.
                    normals.Add(n is null ? Vector3.Zero : bound ? n[i] : Vector3.TransformNormal(n[i], world));
                    Vector4 ji = bound ? j![i] : default, wi = bound ? w![i] : default;
                    for (int k = 0; k < 4; k++)
                    {
                        int joint = (int)Component(ji, k);
                        // Tested for all four slots, even those of zero weight, because the index
                        // is used on order just below. With 20 joints, 19 passes and 20 throws.
                        if (bound && (joint < 0 || joint >= order.Length))
                        {
                            throw new InvalidDataException($"{displayName}: vertex {positions.Count - 1} names joint {joint} of {order.Length}");
                        }
                        joints.Add(bound ? order[joint] : 0);
                        // An unbound vertex gets four zero weights. SkinnedModel.Skin then finds a
                        // total of 0 and leaves the vertex at its stored position, so the joint
                        // index 0 beside them has no effect.
                        weights.Add(bound ? Component(wi, k) : 0f);
                    }
                }
            }
        }
        // Index i must mean the same vertex in these lists and in the mesh, since Skin overwrites
        // the mesh's vertices and takes UVs and sub-meshes from it unchanged.
        if (positions.Count != mesh.Vertices.Length)
        {
            throw new InvalidDataException($"{displayName}: {positions.Count} skinned vertices for a mesh of {mesh.Vertices.Length}");
        }
        // Normals the file leaves out come from the mesh reader, mirrored back into the file's space.
        for (int i = 0; i < normals.Count; i++)
        {
            if (normals[i] == Vector3.Zero)
            {
                Vector3 m = mesh.Normals[i];
                // The mesh is mirrored on X, so (0.6, 0.8, 0) there becomes (-0.6, 0.8, 0) here.
                // Skin mirrors it again when writing.
                normals[i] = new Vector3(-m.X, m.Y, m.Z);
            }
        }

        var clips = new List<SkeletonClip>();
        foreach (SharpGLTF.Schema2.Animation animation in model.LogicalAnimations)
        {
            var channels = new List<JointChannel>();
            foreach (AnimationChannel channel in animation.Channels)
            {
                int index = Array.IndexOf(jointNodes, channel.TargetNode);
                if (index < 0)
                {
                    // Channels that move nodes outside the skin are dropped.
                    continue;
                }
                if (ReadChannel(channel, order[index]) is { } read)
                {
                    channels.Add(read);
                }
            }
            // A clip is added even when no channel is left; its length is then 0. The fallback
            // name uses the clip's position, so an unnamed second animation is Clip1.
            clips.Add(new SkeletonClip(animation.Name ?? $"Clip{clips.Count}", channels));
        }
        return new SkinnedModel(mesh, skeleton, [.. positions], [.. normals], [.. joints], [.. weights], clips);
    }

    private static float Component(Vector4 v, int k) => k switch { 0 => v.X, 1 => v.Y, 2 => v.Z, _ => v.W };

    /// <summary>Sorts the joints so that parents come first; <paramref name="order"/> maps file joint index to skeleton index.</summary>
    private static Skeleton BuildSkeleton(GltfNode[] nodes, Matrix4x4[] inverseBind, string displayName, out int[] order)
    {
        // Passes over the joints repeat until all are placed, each taking those whose parent is
        // already in. For the file order arm, hand, root (hand under arm, arm under root), the
        // first pass places root, the second arm and hand: sorted is [2, 0, 1] and order is [1, 2,
        // 0].
        var sorted = new List<int>();
        var placed = new bool[nodes.Length];
        while (sorted.Count < nodes.Length)
        {
            int before = sorted.Count;
            for (int i = 0; i < nodes.Length; i++)
            {
                if (placed[i])
                {
                    continue;
                }
                int parent = Array.IndexOf(nodes, nodes[i].VisualParent);
                // A negative index means no parent, or one that is not a joint; either way the
                // joint is a root.
                if (parent < 0 || placed[parent])
                {
                    placed[i] = true;
                    sorted.Add(i);
                }
            }
            // A pass that places nothing means the parents form a loop; without this check the
            // outer loop would not end.
            if (sorted.Count == before)
            {
                throw new InvalidDataException($"{displayName}: the skin's joints do not form a tree");
            }
        }
        order = new int[nodes.Length];
        for (int s = 0; s < sorted.Count; s++)
        {
            order[sorted[s]] = s;
        }
        var names = new string[nodes.Length];
        var parents = new int[nodes.Length];
        var rest = new JointPose[nodes.Length];
        var bind = new Matrix4x4[nodes.Length];
        var above = new Matrix4x4[nodes.Length];
        for (int s = 0; s < sorted.Count; s++)
        {
            // Here s is the skeleton index and sorted[s] the file index. Parents were placed
            // first, so order[parent] is below s, as the Skeleton constructor demands.
            GltfNode node = nodes[sorted[s]];
            names[s] = node.Name ?? $"Joint{sorted[s]}";
            int parent = Array.IndexOf(nodes, node.VisualParent);
            parents[s] = parent < 0 ? -1 : order[parent];
            // Split into parts because a channel replaces just one of translation, rotation or
            // scale and leaves the others at rest.
            SharpGLTF.Transforms.AffineTransform local = node.LocalTransform.GetDecomposed();
            rest[s] = new JointPose(local.Translation, local.Rotation, local.Scale);
            // A root joint keeps what lies above it, so the skeleton stands where the file puts it.
            above[s] = parent < 0 && node.VisualParent is { } up ? up.WorldMatrix : Matrix4x4.Identity;
            bind[s] = inverseBind[sorted[s]];
        }
        return new Skeleton(names, parents, rest, bind, above);
    }

    private static JointChannel? ReadChannel(AnimationChannel channel, int joint)
    {
        switch (channel.TargetNodePath)
        {
            case PropertyPath.translation:
                return Make(channel.GetTranslationSampler(), joint, JointChannelPath.Translation, v => new Vector4(v, 0));
            case PropertyPath.rotation:
                return Make(channel.GetRotationSampler(), joint, JointChannelPath.Rotation, q => new Vector4(q.X, q.Y, q.Z, q.W));
            case PropertyPath.scale:
                return Make(channel.GetScaleSampler(), joint, JointChannelPath.Scale, v => new Vector4(v, 0));
            default:
                // Other targets, such as morph weights, have no place in a JointPose; Read skips
                // the null.
                return null;
        }
    }

    /// <summary>
    /// Packs the keys into Vector4 so that one JointChannel type serves all three paths. For a
    /// cubic spline only the middle value of each key is taken and its tangents are dropped, which
    /// is why the mode becomes Linear.
    /// </summary>
    private static JointChannel Make<T>(IAnimationSampler<T> sampler, int joint, JointChannelPath path, Func<T, Vector4> pack)
    {
        (float Key, T Value)[] keys = sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE
            ? sampler.GetCubicKeys().Select(k => (k.Key, k.Value.Value)).ToArray()
            : sampler.GetLinearKeys().ToArray();
        ChannelInterpolation interpolation = sampler.InterpolationMode == AnimationInterpolationMode.STEP ? ChannelInterpolation.Step : ChannelInterpolation.Linear;
        return new JointChannel(joint, path, interpolation, keys.Select(k => k.Key).ToArray(), keys.Select(k => pack(k.Value)).ToArray());
    }
}
