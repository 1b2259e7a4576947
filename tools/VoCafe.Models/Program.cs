/*
 * Builds a cup and a table from boxes, tubes and rings and saves each as a .gltf file. Main picks
 * the folder, and Cup and Table each return a ModelBuilder whose parts Write turns into one mesh
 * with a primitive and a named material per part. Vertices packs each attribute list into an
 * accessor. The dimensions are literals in the code, and parts meet because neighbouring calls
 * repeat the same heights and radii, so change those together.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;

namespace VoCafe.Models;

/// <summary>
/// Writes the development scene's models as glTF 2.0 (a .gltf with its .bin beside it): a cup on
/// a saucer and a café table, in metres, y up. The output depends only on this code, so running
/// it again gives the same bytes. Usage: <c>dotnet run --project tools/VoCafe.Models -- [folder]</c>
/// (default: content/Resources/RenderCheck/Models under the repository).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Only the first argument is read. DefaultFolder runs, and can throw, just when no
        // argument is given.
        string folder = args.Length > 0 ? args[0] : DefaultFolder();
        Directory.CreateDirectory(folder);
        Write(Cup(), Path.Combine(folder, "Cup.gltf"));
        Write(Table(), Path.Combine(folder, "Table.gltf"));
        Console.WriteLine($"Wrote Cup.gltf and Table.gltf to {Path.GetFullPath(folder)}");
        return 0;
    }

    private static ModelBuilder Cup()
    {
        var m = new ModelBuilder();
        const int sides = 32;
        ModelBuilder.Part cup = m.Add("Cup");
        // The outer wall starts at 0.02, the top of the saucer. The inner wall is 5 mm narrower
        // and faces inwards, and the ring at 0.11 closes the rim between radii 0.04 and 0.045.
        cup.Tube(0.045f, 0.02f, 0.11f, sides, bottomCap: true);
        cup.Tube(0.04f, 0.025f, 0.11f, sides, facingIn: true);
        cup.Ring(0.04f, 0.045f, 0.11f, sides);
        // The handle: three blocks on the +x side.
        cup.Box(new Vector3(0.044f, 0.085f, -0.006f), new Vector3(0.075f, 0.095f, 0.006f));
        // The upright block overlaps the ends of the other two. Those start at x = 0.044, inside
        // the 5 mm thick wall, so no gap shows where the handle meets the cup.
        cup.Box(new Vector3(0.065f, 0.04f, -0.006f), new Vector3(0.075f, 0.095f, 0.006f));
        cup.Box(new Vector3(0.044f, 0.04f, -0.006f), new Vector3(0.075f, 0.05f, 0.006f));
        ModelBuilder.Part coffee = m.Add("Coffee");
        // An inner radius of 0 makes the ring a full disc. It has the inner wall's radius, so it
        // fills the cup from side to side 15 mm below the rim.
        coffee.Ring(0f, 0.04f, 0.095f, sides);
        ModelBuilder.Part saucer = m.Add("Saucer");
        saucer.Tube(0.08f, 0f, 0.02f, sides, bottomCap: true);
        saucer.Ring(0f, 0.08f, 0.02f, sides);
        return m;
    }

    private static ModelBuilder Table()
    {
        var m = new ModelBuilder();
        ModelBuilder.Part wood = m.Add("Wood");
        wood.Box(new Vector3(-0.4f, 0.72f, -0.4f), new Vector3(0.4f, 0.76f, 0.4f));
        foreach ((float x, float z) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
        {
            // The signs in x and z choose the corner. For (-1, 1) the leg is centred on (-0.33, 0,
            // 0.33) and is 5 cm wide, and it ends at 0.72, the underside of the table top.
            var c = new Vector3(x * 0.33f, 0f, z * 0.33f);
            wood.Box(c + new Vector3(-0.025f, 0f, -0.025f), c + new Vector3(0.025f, 0.72f, 0.025f));
        }
        return m;
    }

    private static void Write(ModelBuilder model, string path)
    {
        ModelRoot root = ModelRoot.CreateModel();
        Mesh mesh = root.CreateMesh(Path.GetFileNameWithoutExtension(path));
        foreach (ModelBuilder.Part part in model.Parts)
        {
            // Only the name travels: the engine shades a model with its own material assets.
            MeshPrimitive primitive = mesh.CreatePrimitive();
            // Primitives are added in the order of model.Parts, so the order of the Add calls
            // decides the order of the material slots.
            primitive.Material = root.CreateMaterial(part.Name);
            primitive.SetVertexAccessor("POSITION", Vertices(root, part.Name + " positions", part.Positions, DimensionType.VEC3));
            primitive.SetVertexAccessor("NORMAL", Vertices(root, part.Name + " normals", part.Normals, DimensionType.VEC3));
            primitive.SetVertexAccessor("TEXCOORD_0", Vertices(root, part.Name + " uv", part.UVs, DimensionType.VEC2));
            byte[] indices = MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(part.Indices)).ToArray();
            Accessor index = root.CreateAccessor(part.Name + " indices");
            index.SetIndexData(root.UseBufferView(indices, 0, indices.Length, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, part.Indices.Count, IndexEncodingType.UNSIGNED_INT);
            primitive.SetIndexAccessor(index);
        }
        root.UseScene("Scene").CreateNode(mesh.Name).Mesh = mesh;
        // Each view was made from its own byte array. Merging them before saving gives one buffer,
        // and so one .bin file beside the .gltf.
        root.MergeBuffers();
        root.SaveGLTF(path, new WriteSettings { JsonIndented = true });
    }

    private static Accessor Vertices<T>(ModelRoot root, string name, List<T> values, DimensionType dimensions)
        where T : unmanaged
    {
        // The list's memory is reinterpreted as raw bytes, so T must consist of exactly the floats
        // that dimensions names: Vector3 for VEC3, Vector2 for VEC2. The count passed on is in
        // elements, not bytes.
        byte[] bytes = MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(values)).ToArray();
        Accessor accessor = root.CreateAccessor(name);
        BufferView view = root.UseBufferView(bytes, 0, bytes.Length, 0, BufferMode.ARRAY_BUFFER);
        accessor.SetVertexData(view, 0, values.Count, new AttributeFormat(dimensions));
        return accessor;
    }

    private static string DefaultFolder()
    {
        // Climbs from the program's own folder, not the working directory, until a folder holds
        // the solution file. GetDirectoryName returns null at the root, which ends the loop and
        // leads to the exception.
        for (string? dir = AppContext.BaseDirectory; dir is not null; dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(Path.Combine(dir, "VoCafe.slnx")))
            {
                return Path.Combine(dir, "content", "Resources", "RenderCheck", "Models");
            }
        }
        throw new DirectoryNotFoundException("VoCafe.slnx not found above " + AppContext.BaseDirectory + "; pass the output folder");
    }
}
