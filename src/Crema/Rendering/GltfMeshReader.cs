using System.Numerics;
using SharpGLTF.Schema2;
using GltfNode = SharpGLTF.Schema2.Node;
using GltfScene = SharpGLTF.Schema2.Scene;

namespace Crema.Rendering;

/// <summary>
/// Reads the meshes of a glTF 2.0 file (.gltf with its buffers, or .glb) into one
/// <see cref="Mesh"/>: every mesh instance of the default scene, placed by its node, with one
/// sub-mesh per triangle primitive in file order. glTF is right-handed; its X axis is mirrored
/// into this engine's left-handed space, so a model facing +Z in the file faces +Z here and its
/// triangles keep their order (counter-clockwise seen from the front in both).
/// </summary>
public static class GltfMeshReader
{
    /// <summary>Reads <paramref name="bytes"/>; <paramref name="readSibling"/> gives the bytes of a
    /// buffer or image file named relative to the model. Broken files throw <see cref="InvalidDataException"/>.</summary>
    public static Mesh Read(byte[] bytes, string name, string displayName, Func<string, byte[]> readSibling)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ModelRoot model;
        try
        {
            ReadContext context = ReadContext.Create(uri => new ArraySegment<byte>(readSibling(SafeRelative(uri, displayName))));
            context.Validation = SharpGLTF.Validation.ValidationMode.TryFix;
            using var stream = new MemoryStream(bytes, writable: false);
            model = context.ReadSchema2(stream);
        }
        catch (Exception e) when (e is not OutOfMemoryException and not InvalidDataException)
        {
            throw new InvalidDataException($"{displayName}: not a readable glTF file ({e.Message})", e);
        }

        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Color>();
        var indices = new List<int>();
        var runs = new List<SubMesh>();
        bool anyNormals = false, anyUv = false, anyColors = false;
        GltfScene? scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault();
        IEnumerable<GltfNode> nodes = scene is null ? [] : GltfNode.Flatten(scene);
        foreach (GltfNode node in nodes)
        {
            if (node.Mesh is null)
            {
                continue;
            }
            Matrix4x4 world = node.WorldMatrix;
            Matrix4x4.Invert(world, out Matrix4x4 inv);
            Matrix4x4 normalMatrix = Matrix4x4.Transpose(inv);
            foreach (MeshPrimitive prim in node.Mesh.Primitives)
            {
                if (prim.DrawPrimitiveType != PrimitiveType.TRIANGLES || prim.GetVertexAccessor("POSITION") is not { } posAccessor)
                {
                    continue;
                }
                int first = positions.Count;
                IList<Vector3> p = posAccessor.AsVector3Array();
                IList<Vector3>? n = prim.GetVertexAccessor("NORMAL")?.AsVector3Array();
                IList<Vector2>? t = prim.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
                IList<Vector4>? c = prim.GetVertexAccessor("COLOR_0")?.AsColorArray();
                for (int i = 0; i < p.Count; i++)
                {
                    positions.Add(Mirror(Vector3.Transform(p[i], world)));
                    normals.Add(n is null ? Vector3.Zero : Mirror(Vector3.Normalize(Vector3.TransformNormal(n[i], normalMatrix))));
                    // glTF texture coordinates already start at the image's top-left.
                    uvs.Add(t is null ? Vector2.Zero : t[i]);
                    colors.Add(c is null ? Color.White : new Color(c[i].X, c[i].Y, c[i].Z, c[i].W));
                }
                anyNormals |= n is not null;
                anyUv |= t is not null;
                anyColors |= c is not null;
                int start = indices.Count;
                foreach ((int A, int B, int C) tri in prim.GetTriangleIndices())
                {
                    // Mirrored X with the change of handedness: the winding on screen stays counter-clockwise.
                    indices.Add(first + tri.A);
                    indices.Add(first + tri.B);
                    indices.Add(first + tri.C);
                }
                runs.Add(new SubMesh(start, indices.Count - start));
            }
        }
        if (runs.Count == 0)
        {
            throw new InvalidDataException($"{displayName}: the model holds no triangle mesh");
        }
        var mesh = new Mesh(name) { Vertices = positions.ToArray() };
        if (anyUv)
        {
            mesh.UV = uvs.ToArray();
        }
        if (anyColors)
        {
            mesh.Colors = colors.ToArray();
        }
        mesh.SetSubMeshes(indices.ToArray(), runs);
        if (anyNormals)
        {
            mesh.Normals = normals.ToArray();
        }
        else
        {
            mesh.RecalculateNormals();
        }
        return mesh;
    }

    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>Buffers and images must sit beside the model or below it.</summary>
    private static string SafeRelative(string uri, string displayName)
    {
        string path = Uri.UnescapeDataString(uri).Replace('\\', '/');
        if (path.Length == 0 || path.StartsWith('/') || path.Contains(':') || path.Split('/').Contains(".."))
        {
            throw new InvalidDataException($"{displayName}: buffer '{uri}' is outside the model's folder");
        }
        return path;
    }
}
