/*
 * Sets up a small café in code and runs it as a test of walking, seating and rebuilding the
 * navigation mesh. Start creates the material, the room and the tables with their navigation
 * sources, then builds the mesh, the barista and the environment. Update lets customers in at
 * intervals, seats those who have stopped walking and triggers MoveTable by key or time. MoveTable
 * shifts one table, rebuilds the mesh and sends the affected customers off again, after which
 * Update seats them as before. The seat and guest lists carry the state between these steps, and a
 * seat belongs to its guest from the moment of spawning.
 */
using System.Numerics;
using Crema;
using Crema.Diagnostics;
using Crema.Input;
using Crema.Navigation;
using Crema.Rendering;
using Crema.Resources;
using VoRendering;
using static VoRendering.VoRPQualityDef;

namespace Vo;

/// <summary>
/// Builds the café floor development scene: tiles, walls, a counter with the barista behind it,
/// four tables with two chairs each, eight customers who walk in from the door one after another
/// to the free seats, a table that moves after <see cref="MoveAfter"/> seconds (or on
/// <see cref="MoveKey"/>) with the navigation mesh rebuilt round it and drawn as a wire overlay,
/// and the light, shadows and grading of an environment profile.
/// </summary>
public sealed class CafeFloorScene : Behaviour
{
    /// <summary>Where the customers come in.</summary>
    public static readonly Vector3 Door = new(-4.4f, 0f, -3.4f);

    /// <summary>
    /// Floor positions: the second number is Z, not height. The order matters, because Start picks
    /// the table to move by its place in this list.
    /// </summary>
    private static readonly Vector2[] TablePlaces = [new(-2.5f, -1.2f), new(1f, -1.2f), new(-2.5f, 1.2f), new(1f, 1.2f)];
    private static readonly Vector3 TableSize = new(1f, 0.8f, 1f);
    /// <summary>
    /// Distance of a chair from its table's centre. The table blocks 0.5 to each side and the agent
    /// radius adds 0.25, so at 0.85 the seat lies 0.1 beyond the 0.75 that a walker's centre must
    /// keep.
    /// </summary>
    private const float SeatOffset = 0.85f;
    /// <summary>
    /// Shared by the mesh settings and the customers' move components, so that the mesh is built
    /// for the size that walks on it.
    /// </summary>
    private const float AgentRadius = 0.25f;

    /// <summary>
    /// Two entries per table, left chair first, in the order of TablePlaces.
    /// </summary>
    private readonly List<Seat> seats = [];
    private readonly List<Guest> guests = [];
    private Shader? lit;
    private Material? furniture;
    private VoNavMeshBuilder? builder;
    private Node? movedTable;
    private MeshRenderer? overlay;
    private VoRPEnvir? envir;
    /// <summary>
    /// Game time from which the next customer may come in.
    /// </summary>
    private double nextSpawn;
    /// <summary>
    /// Counts the calls of Update, for the steps tied to a certain frame.
    /// </summary>
    private int frames;
    private bool seatedLogged;

    /// <summary>Customers that walk in.</summary>
    public int Customers { get; set; } = 8;

    /// <summary>Seconds between two customers at the door.</summary>
    public float SpawnInterval { get; set; } = 0.7f;

    /// <summary>Seconds of game time before the table moves (0: only by key).</summary>
    public float MoveAfter { get; set; } = 5f;

    /// <summary>Moves the table at once.</summary>
    public Key MoveKey { get; set; } = Key.M;

    /// <summary>Walking speed of the customers.</summary>
    public float WalkSpeed { get; set; } = 1.6f;

    /// <summary>True once the table has moved and the mesh has been rebuilt.</summary>
    public bool TableMoved { get; private set; }

    /// <summary>The customers' nodes, in the order they came in.</summary>
    public IEnumerable<SceneRole> Roles => guests.Select(g => g.Role);

    /// <summary>True when every customer has come in and sits at a seat.</summary>
    public bool AllSeated => guests.Count == Customers && guests.All(g => g.Seated);

    /// <summary>The seat a customer walks to: its world position.</summary>
    public Vector3 SeatOf(SceneRole role) => guests.First(g => g.Role == role).Seat.Node.Transform.Position;

    /// <summary>The navigation overlay's mesh, after the first rebuild.</summary>
    public Mesh? OverlayMesh => overlay?.Mesh;

    protected override void Start()
    {
        // The material has to exist before the room is built, since Place and Dress hand it to the
        // renderers they add.
        lit = LitShader.Create("CafeLit");
        furniture = new Material(lit) { Name = "Cafe furniture" };
        furniture.SetFloat("_Gloss", 0.2f);
        NavMesh.AddSettings(new NavMeshBuildSettings { AgentTypeId = 0, AgentRadius = AgentRadius });

        BuildRoom();
        for (int i = 0; i < TablePlaces.Length; i++)
        {
            BuildTable(i, TablePlaces[i]);
        }
        // With two seats per table, index 2 is the left chair of table 1, the one at (1, -1.2).
        movedTable = seats[2].Table;

        // Built after the room and tables, whose source tags describe the floor and the obstacles,
        // and before the first customer asks for a path.
        builder = new Node("NavMesh", Transform).AddComponent<VoNavMeshBuilder>();
        builder.m_Size = new Vector3(12f, 6f, 10f);
        builder.ImmediatelyUpdateNavMesh();

        // The barista stands at z 3.35, behind the counter at 2.7, and has walking speed 0. Number
        // 100 stays clear of the customers, who are numbered from 1.
        SceneRole barista = SceneRole.CreateRole(Transform, 100, 1, 0f, 0f, 3.35f, 180f);
        barista.Init(0f, "Models/Barista", 1000);
        Dress(barista, "Models/Barista");
        barista.Transform.Rotation = Rotations.LookRotation(-Vector3.UnitZ, new Vector3(0f, 1f, 0f));
        barista.PlayAnim("Idle");

        SetUpEnvironment();
        // Due at once: the first Update already lets a customer in.
        nextSpawn = Node.World.Timing.Time;
    }

    protected override void Update()
    {
        double now = Node.World.Timing.Time;
        if (++frames == 2 && envir is not null)
        {
            // The environment's effects exist from its first frame on.
            VoRPManager.Instance?.SetEnvir(envir);
        }
        // At most one customer enters per frame, and the next interval counts from the actual
        // entry, so a long frame delays the queue instead of releasing several at once.
        if (guests.Count < Customers && now >= nextSpawn)
        {
            nextSpawn = now + SpawnInterval;
            Spawn(guests.Count);
        }
        foreach (Guest g in guests)
        {
            // A guest whose move component has stopped is taken to have arrived. A role without a
            // move component does not match the pattern and stays unseated.
            if (!g.Seated && g.Role.moveComponment is { moveState: false })
            {
                g.Seated = true;
                g.Role.PlayAnim("Idle");
                Vector3 face = g.Seat.Table.Transform.Position - g.Role.Transform.Position;
                // Height is dropped so that the customer turns without tilting, and the length
                // test keeps Normalize from dividing by zero when both stand on the same spot.
                face.Y = 0f;
                if (face.LengthSquared() > 1e-4f)
                {
                    g.Role.Transform.Rotation = Rotations.LookRotation(Vector3.Normalize(face), new Vector3(0f, 1f, 0f));
                }
            }
        }
        // The flag keeps this to one message, although AllSeated can turn false and true again
        // when the table moves.
        if (!seatedLogged && AllSeated)
        {
            seatedLogged = true;
            EngineLog.Info("CafeFloor: all customers seated");
        }
        if (frames == 5)
        {
            EngineLog.Info("CafeFloor: ready");
        }
        // Without an input system the comparison gives false, which leaves the timer as the
        // trigger.
        bool keyed = Node.World.GetService<InputSystem>()?.GetKeyDown(MoveKey) == true;
        // MoveAfter is measured on the world's clock, not from Start. With the default values the
        // eighth customer comes in at least 7 × 0.7 = 4.9 seconds after the first, so at 5 seconds
        // some are usually still walking.
        if (!TableMoved && (keyed || (MoveAfter > 0f && now >= MoveAfter)))
        {
            MoveTable();
        }
    }

    /// <summary>Moves the second front table to the right, rebuilds the mesh at once, draws it, and
    /// sends the customers of that table (and those still walking) to their seats again.</summary>
    public void MoveTable()
    {
        // Does nothing before Start has run, and nothing on a second call.
        if (movedTable is null || builder is null || TableMoved)
        {
            return;
        }
        TableMoved = true;
        // Chairs, cup and navigation source are children of the table and move with it, from x 1
        // to 3.2, so the seat positions read below are already the new ones.
        movedTable.Transform.Position += new Vector3(2.2f, 0f, 0f);
        // The rebuild must come before the Move calls, so that the new paths are found on the
        // changed mesh.
        builder.ImmediatelyUpdateNavMesh();
        DrawOverlay();
        foreach (Guest g in guests)
        {
            // Customers seated at other tables stay put; those on their way go again because their
            // path may cross the table's new place. Clearing Seated lets Update seat and turn them
            // once more.
            if (!g.Seated || g.Seat.Table == movedTable)
            {
                g.Seated = false;
                g.Role.PlayAnim("Walk");
                g.Role.moveComponment?.Move(g.Seat.Node.Transform.Position);
            }
        }
        EngineLog.Info($"CafeFloor: table moved, navigation mesh rebuilt ({NavMesh.CalculateTriangulation().Indices.Length / 3} triangles)");
    }

    private void BuildRoom()
    {
        var floor = new Node("Floor", Transform);
        Mesh? tile = BuiltinResources.Load<Mesh>("Models/FloorTile");
        // Tiles are one metre square and placed by their centres, from -4.5 to 4.5 in x and -3.5
        // to 3.5 in z, covering 10 by 8 metres.
        for (int x = -5; x < 5; x++)
        {
            for (int z = -4; z < 4; z++)
            {
                Place(tile, $"Tile {x},{z}", floor.Transform, new Vector3(x + 0.5f, 0f, z + 0.5f), Vector3.UnitZ);
            }
        }
        // One box stands for the whole floor; centred 0.1 below with a thickness of 0.2, its top
        // lies exactly at height 0.
        Source(floor, new Vector3(0f, -0.1f, 0f), new Vector3(10f, 0.2f, 8f), NavMesh.WalkableArea);

        Mesh? wall = BuiltinResources.Load<Mesh>("Models/Wall");
        var walls = new Node("Walls", Transform);
        for (int i = 0; i < 5; i++)
        {
            Place(wall, $"Back {i}", walls.Transform, new Vector3(-4f + i * 2f, 0f, 4f), -Vector3.UnitZ);
        }
        // The left wall leaves the front metre open: the door.
        for (int i = 0; i < 3; i++)
        {
            Place(wall, $"Left {i}", walls.Transform, new Vector3(-5f, 0f, 3f - i * 2f), Vector3.UnitX);
            Place(wall, $"Right {i}", walls.Transform, new Vector3(5f, 0f, 3f - i * 2f), -Vector3.UnitX);
        }
        // The wall boxes are centred half their thickness outside the floor, so their inner faces
        // meet its edge: 4.1 - 0.1 = 4. At the sides, a length of 7 around z 0.5 reaches from -3
        // to 4.
        Source(walls, new Vector3(0f, 1.3f, 4.1f), new Vector3(10f, 2.6f, 0.2f), NavMesh.NotWalkableArea);
        Source(walls, new Vector3(-5.1f, 1.3f, 0.5f), new Vector3(0.2f, 2.6f, 7f), NavMesh.NotWalkableArea);
        Source(walls, new Vector3(5.1f, 1.3f, 0.5f), new Vector3(0.2f, 2.6f, 7f), NavMesh.NotWalkableArea);

        Node counter = Place(BuiltinResources.Load<Mesh>("Models/Counter"), "Counter", Transform, new Vector3(0f, 0f, 2.7f), -Vector3.UnitZ);
        Source(counter, new Vector3(0f, 0.5f, 0f), new Vector3(2.4f, 1f, 0.8f), NavMesh.NotWalkableArea);
    }

    private void BuildTable(int index, Vector2 at)
    {
        Node table = Place(BuiltinResources.Load<Mesh>("Models/Table"), $"Table {index}", Transform, new Vector3(at.X, 0f, at.Y), Vector3.UnitZ);
        // Raised by half its height, 0.4, so that the box stands on the floor.
        Source(table, new Vector3(0f, TableSize.Y / 2f, 0f), TableSize, NavMesh.NotWalkableArea);
        Mesh? chair = BuiltinResources.Load<Mesh>("Models/Chair");
        foreach (int side in (int[])[-1, 1])
        {
            // The chair looks back at the table: side -1 puts the left one at x -0.85 facing +X.
            // Being a child of the table, it follows when the table moves.
            Node c = Place(chair, $"Chair {index}{(side < 0 ? "L" : "R")}", table.Transform, new Vector3(side * SeatOffset, 0f, 0f), new Vector3(-side, 0f, 0f));
            seats.Add(new Seat(c, table));
        }
        Place(BuiltinResources.Load<Mesh>("Models/Cup"), $"Cup {index}", table.Transform, new Vector3(0.15f, 0.76f, 0.1f), Vector3.UnitZ);
    }

    private void Spawn(int index)
    {
        SceneRole role = SceneRole.CreateRole(Transform, index + 1, 1, Door.X, Door.Y, Door.Z, 0f);
        role.Init(WalkSpeed, "Models/Customer", 1000);
        Dress(role, "Models/Customer");
        MoveComponment move = role.moveComponment!;
        move.UpdateNavmeshRadius(AgentRadius);
        // Nearest free seat from the door.
        Seat seat = seats.Where(s => guests.All(g => g.Seat != s))
            .OrderBy(s => Vector3.DistanceSquared(s.Node.Transform.Position, Door)).First();
        guests.Add(new Guest(role, seat));
        role.PlayAnim("Walk");
        move.Move(seat.Node.Transform.Position);
    }

    /// <summary>
    /// InitModel comes last, when the body already carries its renderer and animator.
    /// </summary>
    private void Dress(SceneRole role, string model)
    {
        var body = new Node("Model", role.Transform);
        // The animator skins into the renderer already there, which carries the lit material.
        body.AddComponent<MeshRenderer>().SharedMaterial = furniture;
        body.AddComponent<ModelAnimator>().model = model;
        role.InitModel(body.Transform);
    }

    /// <summary>
    /// A missing mesh still yields a node, only without a renderer, so seats and navigation sources
    /// can hang on it all the same.
    /// </summary>
    private Node Place(Mesh? mesh, string name, Transform parent, Vector3 localPosition, Vector3 facing)
    {
        var node = new Node(name, parent);
        node.Transform.LocalPosition = localPosition;
        node.Transform.LocalRotation = Rotations.LookRotation(facing, new Vector3(0f, 1f, 0f));
        if (mesh is not null)
        {
            MeshRenderer r = node.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            // One material entry per submesh, and at least one.
            r.SharedMaterials = Enumerable.Repeat(furniture!, Math.Max(1, mesh.SubMeshCount)).ToArray();
        }
        return node;
    }

    /// <summary>
    /// The box sits on a child node, with its centre in the owner's local space, so it turns and
    /// moves with the owner; the rebuilt mesh depends on this for the moved table.
    /// </summary>
    private static void Source(Node owner, Vector3 localCentre, Vector3 size, int area)
    {
        var node = new Node($"{owner.Name} nav", owner.Transform);
        node.Transform.LocalPosition = localCentre;
        VoNavMeshSourceTag tag = node.AddComponent<VoNavMeshSourceTag>();
        tag.rectSize = size;
        tag.area = area;
    }

    /// <summary>The mesh's triangle edges as thin flat ribbons just above the floor.</summary>
    private void DrawOverlay()
    {
        NavMeshTriangulation tri = NavMesh.CalculateTriangulation();
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        const float half = 0.025f;
        for (int t = 0; t + 2 < tri.Indices.Length; t += 3)
        {
            for (int e = 0; e < 3; e++)
            {
                // The remainder closes the triangle: for e = 2 the edge runs from the third corner
                // back to the first. An edge shared by two triangles is drawn twice.
                Vector3 a = tri.Vertices[tri.Indices[t + e]], b = tri.Vertices[tri.Indices[t + (e + 1) % 3]];
                Vector3 d = b - a;
                d.Y = 0f;
                // An edge with no length seen from above has no sideways direction to normalise,
                // so it is left out.
                if (d.LengthSquared() < 1e-8f)
                {
                    continue;
                }
                // The edge turned by a quarter in the floor plane: for d = (1, 0, 0) the side is
                // (0, 0, 0.025), which makes a ribbon 0.05 wide.
                Vector3 side = Vector3.Normalize(new Vector3(-d.Z, 0f, d.X)) * half;
                // Lifted a little so that the ribbons do not flicker against the floor at the same
                // height.
                Vector3 lift = new(0f, 0.03f, 0f);
                int i0 = vertices.Count;
                vertices.AddRange([a - side + lift, a + side + lift, b + side + lift, b - side + lift]);
                // Two triangles per ribbon, sharing the diagonal from the first corner to the
                // third. Culling is off, so their winding does not matter.
                indices.AddRange([i0, i0 + 1, i0 + 2, i0, i0 + 2, i0 + 3]);
            }
        }
        var mesh = new Mesh("NavMesh overlay") { Vertices = [.. vertices] };
        mesh.SetIndices([.. indices]);
        mesh.RecalculateBounds();
        // Node, shader and material are made once; a further call would replace just the mesh.
        if (overlay is null)
        {
            var shader = new Shader("NavMeshOverlay", [new ShaderPass("Forward", OverlaySource) { Cull = CullMode.Off }],
                [new ShaderProperty("_BaseColor", ShaderPropertyType.Color, ShaderValue.FromColor(Color.White))], []);
            overlay = new Node("NavMesh overlay", Transform).AddComponent<MeshRenderer>();
            overlay.SharedMaterial = new Material(shader) { Name = "NavMesh overlay", Color = OverlayColor };
        }
        overlay.Mesh = mesh;
    }

    /// <summary>The overlay's colour, drawn unlit.</summary>
    public static readonly Color OverlayColor = new(0.1f, 1f, 0.95f);

    /// <summary>
    /// Both stages share one source: CREMA_VERTEX selects the vertex half, and the other half
    /// writes the colour without any lighting.
    /// </summary>
    private const string OverlaySource = """
        uniform vec4 _BaseColor;
        #ifdef CREMA_VERTEX
        void main() { gl_Position = crema_ViewProjection * crema_Model * vec4(crema_Position, 1.0); }
        #else
        out vec4 fragColor;
        void main() { fragColor = _BaseColor; }
        #endif
        """;

    private void SetUpEnvironment()
    {
        VoRPQualityData? presets = Node.World.GetService<ResourceStore>()?.Load<VoRPQualityData>("Rendering/VoRPQualityData");
        var volume = new VolumeProfile { Name = "Cafe floor look" };
        volume.Components.AddRange([
            new Bloom { Threshold = 1.1f, Intensity = 0.6f, Scatter = 1.5f },
            new ColorAdjustments { PostExposure = 0.1f, Contrast = 10f, Saturation = 12f, ColorFilter = new Color(1f, 0.97f, 0.92f) },
            new Tonemapping { Mode = TonemappingMode.Neutral }]);
        var profile = new VoRPEnvirProfile { Name = "Cafe floor" };
        profile.MainLight.LightIntensity = 1.0f;
        profile.MainLight.LightColor = new Color(1f, 0.95f, 0.85f);
        profile.MainLight.LightRotation = new Vector3(55f, -30f, 0f);
        profile.Shadow.ShadowColor = new Color(0.25f, 0.2f, 0.3f);
        profile.Shadow.ShadowBlurRadius = 1.5f;
        profile.Shadow.ShadowDistance = 25f;
        profile.Volume.Profile = volume;
        profile.EnvironmentLighting.AmbientMode = AmbientMode.Trilight;
        profile.EnvironmentLighting.AmbientIntensity = 0.55f;
        // Kept in a field because Update hands it to the manager in the second frame, after Init
        // below has set the manager up.
        envir = new Node(VoRPConstant.NameEnvir, Transform).AddComponent<VoRPEnvir>();
        envir.envirProfile = profile;
        VoRPManager.Init(false, presets, eQualityType.eQT_PC, eQualityLevel.eQL_High, null, new VoRPRenderersData());
    }

    /// <summary>
    /// As a record it compares by its nodes; each chair has its own node, so the search for a free
    /// seat can tell seats apart by value.
    /// </summary>
    private sealed record Seat(Node Node, Node Table);

    /// <summary>
    /// The seat stays the same for the guest's whole life; only Seated changes, and MoveTable may
    /// set it back to false.
    /// </summary>
    private sealed class Guest(SceneRole role, Seat seat)
    {
        public SceneRole Role { get; } = role;

        public Seat Seat { get; } = seat;

        public bool Seated { get; set; }
    }
}
