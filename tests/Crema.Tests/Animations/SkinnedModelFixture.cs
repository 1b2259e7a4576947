/*
 * Builds a small skinned and animated model in memory and returns it as GLB bytes, so tests need
 * no asset on disk. Arm lays out the vertex data, attaches it to a mesh, then adds joints, skin
 * and animations to the same ModelRoot before serialising it. Vertex turns a raw byte array into
 * an accessor on that model. The position, joint and weight arrays run in parallel, one entry per
 * vertex, so they must change together.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using GltfAnimation = SharpGLTF.Schema2.Animation;
using GltfNode = SharpGLTF.Schema2.Node;
using GltfScene = SharpGLTF.Schema2.Scene;

namespace Crema.Tests.Animations;

/// <summary>
/// A two-joint arm as binary glTF: "Root" at the origin and "Tip" 1 up, a triangle on each.
/// "Move" (2 s) slides the root linearly from 0 to 2 on X and turns the tip by steps (0, then 90° about Z at 1 s);
/// "Rest" (1 s) holds the root still.
/// </summary>
internal static class SkinnedModelFixture
{
    public static byte[] Arm()
    {
        ModelRoot model = ModelRoot.CreateModel();
        GltfScene scene = model.UseScene("Scene");
        Vector3[] positions = [new(0, 0, 0), new(0.2f, 0, 0), new(0, 0.5f, 0), new(0, 1, 0), new(0.2f, 1, 0), new(0, 2, 0)];
        // Four joint indices per vertex, pointing into the skin's joint list and not into the node
        // tree. That list is bound below as tip, root, so the first three vertices (value 1)
        // follow the root and the last three (value 0) follow the tip.
        byte[] joints = [1, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0];
        float[] weights = new float[24];
        for (int i = 0; i < 6; i++)
        {
            // Full weight goes to the first of four influences and the rest stay zero, so the
            // weights of a vertex sum to 1.
            weights[i * 4] = 1;
        }
        ushort[] indices = [0, 1, 2, 3, 4, 5];
        MeshPrimitive prim = model.CreateMesh("Arm").CreatePrimitive();
        prim.SetVertexAccessor("POSITION", Vertex(model, MemoryMarshal.AsBytes(positions.AsSpan()).ToArray(), 6, DimensionType.VEC3, EncodingType.FLOAT));
        prim.SetVertexAccessor("JOINTS_0", Vertex(model, joints, 6, DimensionType.VEC4, EncodingType.UNSIGNED_BYTE));
        prim.SetVertexAccessor("WEIGHTS_0", Vertex(model, MemoryMarshal.AsBytes(weights.AsSpan()).ToArray(), 6, DimensionType.VEC4, EncodingType.FLOAT));
        Accessor index = model.CreateAccessor();
        index.SetIndexData(model.UseBufferView(MemoryMarshal.AsBytes(indices.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, 6, IndexEncodingType.UNSIGNED_SHORT);
        prim.SetIndexAccessor(index);

        GltfNode root = scene.CreateNode("Root");
        GltfNode tip = root.CreateNode("Tip");
        tip.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, new Vector3(0, 1, 0));
        // The skin lists the tip first, so the reader has to put parents first itself.
        SharpGLTF.Schema2.Skin skin = model.CreateSkin("ArmSkin");
        // The inverse bind matrices come from the joints' world transforms at this call, so the
        // tip must already have been moved up.
        skin.BindJoints(Matrix4x4.Identity, tip, root);
        GltfNode meshNode = scene.CreateNode("Arm");
        meshNode.Mesh = prim.LogicalParent;
        meshNode.Skin = skin;

        GltfAnimation move = model.CreateAnimation("Move");
        move.CreateTranslationChannel(root, new Dictionary<float, Vector3> { [0] = Vector3.Zero, [2] = new(2, 0, 0) }, true);
        // The last key repeats the turn so that this channel is as long as the root's slide.
        move.CreateRotationChannel(tip, new Dictionary<float, Quaternion>
        {
            [0] = Quaternion.Identity,
            [1] = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
            [2] = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
        }, false);
        GltfAnimation rest = model.CreateAnimation("Rest");
        // Two equal keys are needed to give a motionless animation its length of 1 s.
        rest.CreateTranslationChannel(root, new Dictionary<float, Vector3> { [0] = Vector3.Zero, [1] = Vector3.Zero }, true);
        return model.WriteGLB().ToArray();
    }

    private static Accessor Vertex(ModelRoot model, byte[] data, int count, DimensionType dimension, EncodingType encoding)
    {
        Accessor accessor = model.CreateAccessor();
        accessor.SetVertexData(model.UseBufferView(data, 0, null, 0, BufferMode.ARRAY_BUFFER), 0, count, new AttributeFormat(dimension, encoding, false));
        return accessor;
    }
}
