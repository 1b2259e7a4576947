/*
 * Checks ray queries against box, sphere, capsule and mesh colliders, mostly through the
 * world-wide calls and once through a single collider. A test sets up nodes with Place or Quad,
 * casts at once with no simulation step in between, and compares the hit with numbers worked out
 * from where the shapes stand. Unless a test sets other sizes, the numbers rest on the default
 * shapes: boxes of side 1, spheres and capsules of radius 0.5. Changing such a default moves the
 * expected distances.
 */
using System.Numerics;
using Crema.Hosting;
using Crema.Physics;

namespace Crema.Tests.Physics;

public sealed class RaycastTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a case starts with its own
    /// host and Dispose ends it afterwards.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The setup action runs once the component is on its node, so it changes a collider that is
    /// already attached. The layer is a plain number here, while queries take a bit mask: layer 8
    /// is matched by 1 &lt;&lt; 8.
    /// </summary>
    private static T Place<T>(string name, Vector3 position, int layer = 0, Action<T>? setup = null) where T : Collider, new()
    {
        var node = new Node(name) { Layer = layer };
        node.Transform.Position = position;
        var c = node.AddComponent<T>();
        setup?.Invoke(c);
        return c;
    }

    /// <summary>A 2 × 2 quad on the ground (y = 0) from (-1, -1) to (1, 1) in x/z, with texture
    /// coordinates running 0..1 across it; two triangles.</summary>
    private static MeshCollider Quad(string name, Vector3 position, Vector3 scale, Quaternion rotation)
    {
        var node = new Node(name);
        node.Transform.Position = position;
        node.Transform.LocalScale = scale;
        node.Transform.Rotation = rotation;
        var mesh = node.AddComponent<MeshCollider>();
        // Both triangles are wound to face +y. For 0, 2, 1 the edges from the first corner are (2,
        // 0, 2) and (2, 0, 0), and their cross product is (0, 4, 0). The tests expect that normal,
        // so reordering the indices would turn the face over.
        mesh.SetTriangles(
            [new(-1, 0, -1), new(1, 0, -1), new(1, 0, 1), new(-1, 0, 1)],
            [0, 2, 1, 0, 3, 2],
            [new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
        return mesh;
    }

    /// <summary>
    /// The quad spans -1 to 1, so u = (x + 1) / 2 and v = (z + 1) / 2: x = 0.9 and z = -0.8 give
    /// 0.95 and 0.1. The rows cover both triangles, the diagonal they share (x = z) and the corner
    /// (-1, 1), so a ray exactly on an edge must still count as a hit.
    /// </summary>
    public static TheoryData<float, float, float, float> QuadPoints => new()
    {
        // world x, world z of the ray, expected u, v
        { 0f, 0f, 0.5f, 0.5f },
        { -0.5f, -0.5f, 0.25f, 0.25f },
        { 0.9f, -0.8f, 0.95f, 0.1f },
        { -1f, 1f, 0f, 1f },
        { 0.2f, 0.6f, 0.6f, 0.8f },
    };

    [Theory]
    [MemberData(nameof(QuadPoints))]
    public void A_mesh_hit_reports_the_interpolated_texture_coordinate(float x, float z, float u, float v)
    {
        MeshCollider quad = Quad("floor", Vector3.Zero, Vector3.One, Quaternion.Identity);

        Assert.True(Crema.Physics.Physics.Raycast(new Ray(new Vector3(x, 5, z), -new Vector3(0f, 1f, 0f)), out RaycastHit hit));

        Assert.Same(quad, hit.Collider);
        Assert.Same(quad.Node, hit.Node);
        Assert.Equal(u, hit.TextureCoord.X, 4);
        Assert.Equal(v, hit.TextureCoord.Y, 4);
        Assert.Equal(5f, hit.Distance, 4);
        Assert.Equal(0f, hit.Point.Y, 4);
        Assert.Equal(1f, hit.Normal.Y, 4);
        // The weights of a triangle's three corners add up to 1; otherwise the interpolated
        // coordinate would be scaled as well as blended.
        Assert.Equal(1f, hit.BarycentricCoordinate.X + hit.BarycentricCoordinate.Y + hit.BarycentricCoordinate.Z, 4);
    }

    /// <summary>
    /// The turn takes local z to world y and the +y normal to -z, so a ray along +z meets the
    /// front. It starts at z = 0 and the wall is at z = 4, hence distance 4. The texture coordinate
    /// depends on the local point alone: (0.5 + 1) / 2 = 0.75 and (-0.5 + 1) / 2 = 0.25.
    /// </summary>
    [Fact]
    public void A_scaled_turned_and_moved_mesh_maps_the_same_texture_point()
    {
        // Stood up as a wall facing -z, 3× wide, at z = 4: local (x, z) becomes world (3x + 10, -z*... ).
        Quad("wall", new Vector3(10, 0, 4), new Vector3(3, 1, 1), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2));
        // Local (0.5, 0, -0.5) → scaled (1.5, 0, -0.5) → turned about x by -90° → (1.5, -0.5, 0) → moved.
        var ray = new Ray(new Vector3(11.5f, -0.5f, 0), Vector3.UnitZ);

        Assert.True(Crema.Physics.Physics.Raycast(ray, out RaycastHit hit));

        Assert.Equal(4f, hit.Distance, 3);
        Assert.Equal(0.75f, hit.TextureCoord.X, 3);
        Assert.Equal(0.25f, hit.TextureCoord.Y, 3);
        Assert.Equal(-1f, hit.Normal.Z, 3);
    }

    [Fact]
    public void A_large_mesh_finds_the_nearest_of_stacked_triangles()
    {
        // 40 × 40 cells of two triangles each, at three heights: the hierarchy must still give the top one.
        var positions = new List<Vector3>();
        var indices = new List<int>();
        // The highest sheet is added second, so keeping simply the first or the last triangle
        // found would give the wrong height.
        foreach (float y in new[] { 0f, 2f, 1f })
        {
            for (int i = 0; i < 40; i++)
            {
                for (int j = 0; j < 40; j++)
                {
                    // Cells share no vertices: b is the index of this cell's first corner and b +
                    // 3 that of its last. The winding is the same as in Quad, so the sheets face
                    // up.
                    int b = positions.Count;
                    positions.AddRange([new(i, y, j), new(i + 1, y, j), new(i + 1, y, j + 1), new(i, y, j + 1)]);
                    indices.AddRange([b, b + 2, b + 1, b, b + 3, b + 2]);
                }
            }
        }
        var mesh = new TriangleMesh(positions.ToArray(), indices.ToArray());
        var node = new Node("terrain");
        node.AddComponent<MeshCollider>().Mesh = mesh;

        // The ray goes down through cell i = 17, j = 22 of all three sheets, away from any cell
        // border.
        Assert.True(Crema.Physics.Physics.Raycast(new Ray(new Vector3(17.3f, 10, 22.6f), -new Vector3(0f, 1f, 0f)), out RaycastHit hit));
        Assert.Equal(2f, hit.Point.Y, 4);
        // Three sheets of 1600 cells make 9600 triangles. Two nodes or more show that the mesh was
        // split, and the upper bound limits the tree to one node per triangle.
        Assert.InRange(mesh.HierarchyNodeCount, 2, mesh.TriangleCount);
        // The sheets end at x = 40, so a ray at x = 50 passes beside them.
        Assert.False(Crema.Physics.Physics.Raycast(new Ray(new Vector3(50, 10, 5), -new Vector3(0f, 1f, 0f)), out _));
    }

    /// <summary>
    /// A mask has one bit per layer: -1 sets them all, 0 sets none, and ~(1 &lt;&lt; 8) leaves out
    /// the box's layer. The limit 2.6 lies just past the box's face at 2.5 and short of the sphere
    /// at 4.5.
    /// </summary>
    public static TheoryData<string, int, float, string> Casts => new()
    {
        // what, layer mask, max distance, expected nodes nearest first
        { "every layer", -1, 100f, "box sphere capsule quad" },
        { "closest only reaches the box", -1, 2.6f, "box" },
        { "mask without the box's layer", ~(1 << 8), 100f, "sphere capsule quad" },
        { "one layer", 1 << 9, 100f, "capsule" },
        { "no layer", 0, 100f, "" },
    };

    [Theory]
    [MemberData(nameof(Casts))]
    public void Casts_report_colliders_on_the_masked_layers_nearest_first(string what, int mask, float maxDistance, string expected)
    {
        // Along +x from the origin: box face at 2.5, sphere at 4.5, capsule at 6.5, quad (standing) at 9.
        Place<BoxCollider>("box", new Vector3(3, 0, 0), 8);
        Place<SphereCollider>("sphere", new Vector3(5, 0, 0), 0);
        Place<CapsuleCollider>("capsule", new Vector3(7, 0, 0), 9);
        // A turn of 90° about z takes the quad's normal from +y to -x, back towards the ray's
        // origin.
        Quad("quad", new Vector3(9, 0, 0), Vector3.One, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
        var ray = new Ray(Vector3.Zero, Vector3.UnitX);

        RaycastHit[] all = Crema.Physics.Physics.RaycastAll(ray, maxDistance, mask);
        bool any = Crema.Physics.Physics.Raycast(ray, out RaycastHit closest, maxDistance, mask);

        Assert.Equal(expected, string.Join(" ", all.Select(h => h.Node.Name)));
        Assert.Equal(expected.Length > 0, any);
        // After a miss the array is empty and all[0] would throw, so the closest hit is compared
        // only when there is one.
        if (any)
        {
            Assert.Equal(expected.Split(' ')[0], closest.Node.Name);
            // This comparison has no tolerance: both queries must arrive at the same float for the
            // same collider.
            Assert.Equal(all[0].Distance, closest.Distance);
        }
        var distances = new Dictionary<string, float> { ["box"] = 2.5f, ["sphere"] = 4.5f, ["capsule"] = 6.5f, ["quad"] = 9f };
        Assert.All(all, h => Assert.True(MathF.Abs(distances[h.Node.Name] - h.Distance) < 1e-3f, what));
    }

    /// <summary>
    /// The expected normal is the ray's direction negated. The two capsule rows strike the round
    /// cap from above and then the side.
    /// </summary>
    [Theory]
    [InlineData("box", 1f, 0f, 0f, -1f, 0f, 0f)]
    [InlineData("box", 0f, 1f, 0f, 0f, -1f, 0f)]
    [InlineData("sphere", 1f, 0f, 0f, -1f, 0f, 0f)]
    [InlineData("capsule", 0f, -1f, 0f, 0f, 1f, 0f)]
    [InlineData("capsule", 0f, 0f, 1f, 0f, 0f, -1f)]
    public void Normals_face_the_incoming_ray(string shape, float dx, float dy, float dz, float nx, float ny, float nz)
    {
        Vector3 at = new(0, 0, 0);
        Collider c = shape switch
        {
            "box" => Place<BoxCollider>(shape, at),
            "sphere" => Place<SphereCollider>(shape, at),
            _ => Place<CapsuleCollider>(shape, at),
        };
        var dir = new Vector3(dx, dy, dz);

        // The ray starts 5 units back from the shape's centre and is put to this one collider, not
        // to the world.
        Assert.True(c.Raycast(new Ray(-dir * 5, dir), out RaycastHit hit));
        Assert.Equal(new Vector3(nx, ny, nz), hit.Normal, new VectorComparer());
    }

    /// <summary>
    /// The distance is 10 minus the shape's reach along x. The long box reaches 2 / 2 = 1, the
    /// scaled sphere 0.5 × 2 = 1, and the capsule 3 / 2 = 1.5 because its height includes the caps.
    /// The box turned by 45° reaches half its diagonal, √0.5 ≈ 0.707.
    /// </summary>
    public static TheoryData<string, float, float> Placed => new()
    {
        // shape placed at x = 10 (scaled, turned), ray along +x from the origin: expected distance, normal x
        { "box 2 long turned 90° about y", 9f, -1f },
        { "sphere scaled 2", 9f, -1f },
        { "capsule along x", 8.5f, -1f },
        { "box turned 45° about y", 10f - MathF.Sqrt(0.5f), -MathF.Sqrt(0.5f) },
    };

    [Theory]
    [MemberData(nameof(Placed))]
    public void Scaled_and_turned_shapes_are_hit_where_they_stand(string what, float distance, float normalX)
    {
        var at = new Vector3(10, 0, 0);
        // The row's text selects the shape here and the scale and turn below. Text that matches no
        // arm gets a plain unturned box, so a row must be renamed in all of these places together.
        Collider c = what switch
        {
            "box 2 long turned 90° about y" => Place<BoxCollider>(what, at, setup: b => b.Size = new Vector3(1, 1, 2)),
            "sphere scaled 2" => Place<SphereCollider>(what, at),
            "capsule along x" => Place<CapsuleCollider>(what, at, setup: k => { k.Direction = 0; k.Height = 3; }),
            _ => Place<BoxCollider>(what, at),
        };
        c.Transform.LocalScale = what == "sphere scaled 2" ? new Vector3(2) : Vector3.One;
        c.Transform.Rotation = what switch
        {
            "box 2 long turned 90° about y" => Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), MathF.PI / 2),
            "box turned 45° about y" => Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), MathF.PI / 4),
            _ => Quaternion.Identity,
        };

        // The 0.001 offset in z keeps the ray off the edge of the box turned by 45°, where two
        // faces meet. It is too small to show in the two decimals compared.
        Assert.True(Crema.Physics.Physics.Raycast(new Ray(new Vector3(0, 0, 0.001f), Vector3.UnitX), out RaycastHit hit));

        Assert.Equal(distance, hit.Distance, 2);
        Assert.Equal(normalX, hit.Normal.X, 2);
        // Box, sphere and capsule hits have no triangle to name and report -1.
        Assert.Equal(-1, hit.TriangleIndex);
    }

    [Fact]
    public void Triggers_can_be_left_out_and_disabled_colliders_are_not_hit()
    {
        BoxCollider trigger = Place<BoxCollider>("trigger", new Vector3(2, 0, 0), setup: b => b.IsTrigger = true);
        SphereCollider sphere = Place<SphereCollider>("sphere", new Vector3(4, 0, 0));
        var ray = new Ray(Vector3.Zero, Vector3.UnitX);

        Assert.True(Crema.Physics.Physics.Raycast(ray, out RaycastHit hit));
        Assert.Same(trigger, hit.Collider);
        // The trigger stands in front of the sphere, so leaving triggers out must let the ray go
        // on to what is behind it.
        Assert.True(Crema.Physics.Physics.Raycast(ray, out hit, hitTriggers: false));
        Assert.Same(sphere, hit.Collider);

        // One collider is switched off through its node and the other through its component. Both
        // must take effect without a step before the next query.
        sphere.Node.SetActive(false);
        trigger.Enabled = false;
        Assert.False(Crema.Physics.Physics.Raycast(ray, out _));
        Assert.Empty(Crema.Physics.Physics.RaycastAll(ray));
    }

    private sealed class VectorComparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;

        /// <summary>
        /// Vectors within the tolerance count as equal and must therefore share a hash code, which
        /// a constant ensures.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
