/*
 * Turns a ModelBuilder's triangle lists into an in-memory GLB holding one mesh with one primitive.
 * Both public entry points end in Write: Static passes no rig, so skin and animation are left out,
 * while Skinned adds joints, weights, a skin and clips. Vertex data goes through Vertex, which
 * wraps each byte array in its own view and accessor. A joint is known by its position in the rig
 * list, and the vertices' joint numbers and the clips' tracks both use that position.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;

namespace VoCafe.ModelTool;

/// <summary>Writes a <see cref="ModelBuilder"/>'s triangles as one binary glTF, optionally skinned with clips.</summary>
public static class GlbWriter
{
    public static byte[] Static(string name, ModelBuilder shape) => Write(name, shape, null, []);

    public static byte[] Skinned(string name, ModelBuilder shape, IReadOnlyList<RigJoint> rig, IReadOnlyList<(string Name, IReadOnlyList<JointTrack> Tracks)> clips) =>
        Write(name, shape, rig, clips);

    private static byte[] Write(string name, ModelBuilder shape, IReadOnlyList<RigJoint>? rig, IReadOnlyList<(string Name, IReadOnlyList<JointTrack> Tracks)> clips)
    {
        ModelRoot model = ModelRoot.CreateModel();
        Scene scene = model.UseScene("Scene");
        Mesh mesh = model.CreateMesh(name);
        MeshPrimitive prim = mesh.CreatePrimitive();
        prim.SetVertexAccessor("POSITION", Vertex(model, MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(shape.Positions)).ToArray(), shape.Positions.Count, DimensionType.VEC3, EncodingType.FLOAT));
        prim.SetVertexAccessor("NORMAL", Vertex(model, MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(shape.Normals)).ToArray(), shape.Normals.Count, DimensionType.VEC3, EncodingType.FLOAT));
        prim.SetVertexAccessor("COLOR_0", Vertex(model, MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(shape.Colors)).ToArray(), shape.Colors.Count, DimensionType.VEC4, EncodingType.FLOAT));
        // The checked cast throws OverflowException for an index above 65535 instead of wrapping
        // round to a wrong vertex, so a shape with more vertices than 16 bits can address fails
        // here.
        ushort[] indices = shape.Indices.Select(i => checked((ushort)i)).ToArray();
        BufferView indexView = model.UseBufferView(MemoryMarshal.AsBytes(indices.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        Accessor indexAccessor = model.CreateAccessor();
        indexAccessor.SetIndexData(indexView, 0, indices.Length, IndexEncodingType.UNSIGNED_SHORT);
        prim.SetIndexAccessor(indexAccessor);

        Node meshNode = scene.CreateNode(name);
        meshNode.Mesh = mesh;
        if (rig is not null)
        {
            // Each vertex gets four joint slots and four weight slots, and just the first is
            // filled. Vertex 2 bound to joint 5 gives joints[8] = 5 and weights[8] = 1, with slots
            // 9 to 11 left at zero. A joint number outside 0 to 255 throws in the checked cast.
            byte[] joints = new byte[shape.Joints.Count * 4];
            float[] weights = new float[shape.Joints.Count * 4];
            for (int i = 0; i < shape.Joints.Count; i++)
            {
                joints[i * 4] = checked((byte)shape.Joints[i]);
                weights[i * 4] = 1f;
            }
            prim.SetVertexAccessor("JOINTS_0", Vertex(model, joints, shape.Joints.Count, DimensionType.VEC4, EncodingType.UNSIGNED_BYTE));
            prim.SetVertexAccessor("WEIGHTS_0", Vertex(model, MemoryMarshal.AsBytes(weights.AsSpan()).ToArray(), shape.Joints.Count, DimensionType.VEC4, EncodingType.FLOAT));

            var nodes = new Node[rig.Count];
            for (int i = 0; i < rig.Count; i++)
            {
                // The parent's node must already exist, so a rig has to list parents before their
                // children. A negative parent puts the joint directly in the scene.
                nodes[i] = rig[i].Parent < 0 ? scene.CreateNode(rig[i].Name) : nodes[rig[i].Parent].CreateNode(rig[i].Name);
                nodes[i].LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, rig[i].Offset);
            }
            Skin skin = model.CreateSkin(name + "Skin");
            // Binding uses the joints' current transforms as the rest pose, so it has to follow
            // the loop that sets the offsets.
            skin.BindJoints(Matrix4x4.Identity, nodes);
            meshNode.Skin = skin;
            foreach ((string clipName, IReadOnlyList<JointTrack> tracks) in clips)
            {
                Animation animation = model.CreateAnimation(clipName);
                foreach (JointTrack track in tracks)
                {
                    // A track may key rotation, translation or both, and a null dictionary adds no
                    // channel. The last argument asks for linear interpolation between keys.
                    if (track.Rotations is not null)
                    {
                        animation.CreateRotationChannel(nodes[track.Joint], track.Rotations, true);
                    }
                    if (track.Translations is not null)
                    {
                        animation.CreateTranslationChannel(nodes[track.Joint], track.Translations, true);
                    }
                }
            }
        }
        return model.WriteGLB().ToArray();
    }

    private static Accessor Vertex(ModelRoot model, byte[] data, int count, DimensionType dimension, EncodingType encoding)
    {
        BufferView view = model.UseBufferView(data, 0, null, 0, BufferMode.ARRAY_BUFFER);
        Accessor accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, count, new AttributeFormat(dimension, encoding, false));
        return accessor;
    }
}
