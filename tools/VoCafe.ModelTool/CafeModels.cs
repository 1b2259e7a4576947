using System.Numerics;

namespace VoCafe.ModelTool;

/// <summary>The café's low-poly models. Units are metres, +Y up, the front faces +Z; furniture stands on y = 0.</summary>
public static class CafeModels
{
    private static readonly Vector4 Wood = Rgb(0.55f, 0.36f, 0.22f);
    private static readonly Vector4 DarkWood = Rgb(0.36f, 0.23f, 0.14f);
    private static readonly Vector4 Cream = Rgb(0.93f, 0.88f, 0.78f);
    private static readonly Vector4 Tile = Rgb(0.78f, 0.72f, 0.64f);
    private static readonly Vector4 TileDark = Rgb(0.62f, 0.55f, 0.48f);
    private static readonly Vector4 Marble = Rgb(0.9f, 0.9f, 0.88f);
    private static readonly Vector4 Coffee = Rgb(0.3f, 0.18f, 0.1f);
    private static readonly Vector4 Skin = Rgb(0.95f, 0.78f, 0.64f);
    private static readonly Vector4 Ginger = Rgb(0.85f, 0.5f, 0.2f);
    private static readonly Vector4 GingerDark = Rgb(0.6f, 0.32f, 0.12f);

    /// <summary>Every model by file name (without extension) and how to make it.</summary>
    public static IReadOnlyList<(string Name, Func<byte[]> Make)> All { get; } =
    [
        ("FloorTile", FloorTile),
        ("Wall", Wall),
        ("Counter", Counter),
        ("Table", Table),
        ("Chair", Chair),
        ("Cup", Cup),
        ("Customer", () => Figure("Customer", Rgb(0.3f, 0.5f, 0.75f), Rgb(0.25f, 0.25f, 0.3f))),
        ("Barista", () => Figure("Barista", Rgb(0.95f, 0.95f, 0.95f), Rgb(0.2f, 0.15f, 0.12f))),
        ("Cat", Cat),
    ];

    /// <summary>The figure's joints, parents first.</summary>
    public static IReadOnlyList<RigJoint> FigureRig { get; } =
    [
        new("Hips", -1, new Vector3(0, 0.9f, 0)),
        new("Spine", 0, new Vector3(0, 0.1f, 0)),
        new("Head", 1, new Vector3(0, 0.55f, 0)),
        new("ArmL", 1, new Vector3(0.24f, 0.5f, 0)),
        new("ArmR", 1, new Vector3(-0.24f, 0.5f, 0)),
        new("LegL", 0, new Vector3(0.1f, -0.05f, 0)),
        new("LegR", 0, new Vector3(-0.1f, -0.05f, 0)),
    ];

    /// <summary>The cat's joints, parents first: the hips carry the body, the head, the tail and four legs.</summary>
    public static IReadOnlyList<RigJoint> CatRig { get; } =
    [
        new("Hips", -1, new Vector3(0, CatHipsHeight, 0)),
        new("Head", 0, new Vector3(0, 0.06f, 0.18f)),
        new("Tail", 0, new Vector3(0, 0.05f, -0.19f)),
        new("LegFL", 0, new Vector3(0.05f, -0.03f, 0.14f)),
        new("LegFR", 0, new Vector3(-0.05f, -0.03f, 0.14f)),
        new("LegBL", 0, new Vector3(0.05f, -0.03f, -0.14f)),
        new("LegBR", 0, new Vector3(-0.05f, -0.03f, -0.14f)),
    ];

    private const float CatHipsHeight = 0.22f;

    private static Vector4 Rgb(float r, float g, float b) => new(r, g, b, 1);

    /// <summary>A 1 m square tile of four quarters, 2 cm thick, its top at y = 0.</summary>
    private static byte[] FloorTile()
    {
        var b = new ModelBuilder();
        for (int x = 0; x < 2; x++)
        {
            for (int z = 0; z < 2; z++)
            {
                b.Box(new Vector3(-0.25f + (x * 0.5f), -0.01f, -0.25f + (z * 0.5f)), new Vector3(0.5f, 0.02f, 0.5f), (x + z) % 2 == 0 ? Tile : TileDark);
            }
        }
        return GlbWriter.Static("FloorTile", b);
    }

    /// <summary>A 2 m wide, 2.6 m high wall section with a skirting board on its front.</summary>
    private static byte[] Wall() => GlbWriter.Static("Wall", new ModelBuilder()
        .Box(new Vector3(0, 1.3f, 0), new Vector3(2, 2.6f, 0.15f), Cream)
        .Box(new Vector3(0, 0.06f, 0.085f), new Vector3(2, 0.12f, 0.02f), DarkWood));

    private static byte[] Counter() => GlbWriter.Static("Counter", new ModelBuilder()
        .Box(new Vector3(0, 0.5f, 0), new Vector3(2, 1, 0.6f), Wood)
        .Box(new Vector3(0, 1.02f, 0), new Vector3(2.1f, 0.04f, 0.7f), Marble)
        .Box(new Vector3(0, 0.05f, 0.29f), new Vector3(2, 0.1f, 0.04f), DarkWood));

    private static byte[] Table()
    {
        var b = new ModelBuilder().Box(new Vector3(0, 0.73f, 0), new Vector3(0.8f, 0.04f, 0.8f), Wood);
        foreach ((float x, float z) in Corners(0.33f))
        {
            b.Box(new Vector3(x, 0.355f, z), new Vector3(0.05f, 0.71f, 0.05f), DarkWood);
        }
        return GlbWriter.Static("Table", b);
    }

    /// <summary>A chair facing +Z, its back at -Z.</summary>
    private static byte[] Chair()
    {
        var b = new ModelBuilder().Box(new Vector3(0, 0.45f, 0), new Vector3(0.42f, 0.04f, 0.42f), Wood);
        foreach ((float x, float z) in Corners(0.18f))
        {
            b.Box(new Vector3(x, 0.215f, z), new Vector3(0.04f, 0.43f, 0.04f), DarkWood);
        }
        b.Box(new Vector3(-0.18f, 0.68f, -0.18f), new Vector3(0.04f, 0.42f, 0.04f), DarkWood)
         .Box(new Vector3(0.18f, 0.68f, -0.18f), new Vector3(0.04f, 0.42f, 0.04f), DarkWood)
         .Box(new Vector3(0, 0.8f, -0.18f), new Vector3(0.4f, 0.16f, 0.03f), Wood);
        return GlbWriter.Static("Chair", b);
    }

    /// <summary>A 9 cm cup with coffee inside and a handle on +X.</summary>
    private static byte[] Cup() => GlbWriter.Static("Cup", new ModelBuilder()
        .Prism(Vector3.Zero, 0.04f, 0.09f, 12, Marble, top: false)
        .Prism(new Vector3(0, 0.075f, 0), 0.037f, 0.005f, 12, Coffee, top: true)
        .Box(new Vector3(0.05f, 0.05f, 0), new Vector3(0.02f, 0.05f, 0.012f), Marble));

    /// <summary>A person about 1.75 m tall, each part bound to one joint, with an idle and a walk clip.</summary>
    private static byte[] Figure(string name, Vector4 shirt, Vector4 trousers)
    {
        var b = new ModelBuilder { Joint = 0 };
        b.Box(new Vector3(0, 0.92f, 0), new Vector3(0.34f, 0.16f, 0.2f), trousers);
        b.Joint = 1;
        b.Box(new Vector3(0, 1.25f, 0), new Vector3(0.38f, 0.5f, 0.22f), shirt);
        b.Joint = 2;
        b.Box(new Vector3(0, 1.6f, 0), new Vector3(0.22f, 0.26f, 0.22f), Skin);
        b.Joint = 3;
        b.Box(new Vector3(0.27f, 1.22f, 0), new Vector3(0.09f, 0.56f, 0.1f), shirt);
        b.Joint = 4;
        b.Box(new Vector3(-0.27f, 1.22f, 0), new Vector3(0.09f, 0.56f, 0.1f), shirt);
        b.Joint = 5;
        b.Box(new Vector3(0.1f, 0.43f, 0), new Vector3(0.13f, 0.86f, 0.14f), trousers);
        b.Joint = 6;
        b.Box(new Vector3(-0.1f, 0.43f, 0), new Vector3(0.13f, 0.86f, 0.14f), trousers);
        return GlbWriter.Skinned(name, b, FigureRig, [("Idle", IdleClip()), ("Walk", WalkClip())]);
    }

    /// <summary>Two seconds of breathing: the spine leans a little and the head nods.</summary>
    private static List<JointTrack> IdleClip() =>
    [
        new(1, Keys(2f, 4, t => Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.03f * MathF.Sin(MathF.Tau * t))), null),
        new(2, Keys(2f, 4, t => Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.05f * MathF.Sin(MathF.Tau * t + 1))), null),
    ];

    /// <summary>One second, two steps: legs and arms swing opposite, the hips bob twice.</summary>
    private static List<JointTrack> WalkClip()
    {
        Quaternion Swing(float t, float amount) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, amount * MathF.Sin(MathF.Tau * t));
        return
        [
            new(0, null, Keys(1f, 8, t => new Vector3(0, 0.9f + 0.03f * MathF.Abs(MathF.Cos(MathF.Tau * t)), 0))),
            new(3, Keys(1f, 8, t => Swing(t, -0.5f)), null),
            new(4, Keys(1f, 8, t => Swing(t, 0.5f)), null),
            new(5, Keys(1f, 8, t => Swing(t, 0.45f)), null),
            new(6, Keys(1f, 8, t => Swing(t, -0.45f)), null),
        ];
    }

    /// <summary>A ginger cat about 0.45 m long facing +Z, each part bound to one joint: body, head with two
    /// ears, an upright tail and four legs; an idle with a tail swish and a walk.</summary>
    private static byte[] Cat()
    {
        var b = new ModelBuilder { Joint = 0 };
        b.Box(new Vector3(0, 0.25f, 0), new Vector3(0.16f, 0.14f, 0.38f), Ginger);
        b.Joint = 1;
        b.Box(new Vector3(0, 0.32f, 0.23f), new Vector3(0.14f, 0.12f, 0.12f), Ginger)
         .Box(new Vector3(0.04f, 0.4f, 0.22f), new Vector3(0.035f, 0.045f, 0.02f), GingerDark)
         .Box(new Vector3(-0.04f, 0.4f, 0.22f), new Vector3(0.035f, 0.045f, 0.02f), GingerDark)
         .Box(new Vector3(0, 0.31f, 0.295f), new Vector3(0.03f, 0.02f, 0.01f), GingerDark);
        b.Joint = 2;
        b.Box(new Vector3(0, 0.36f, -0.2f), new Vector3(0.03f, 0.18f, 0.03f), GingerDark);
        for (int leg = 0; leg < 4; leg++)
        {
            b.Joint = 3 + leg;
            Vector3 hip = CatRig[0].Offset + CatRig[3 + leg].Offset;
            b.Box(new Vector3(hip.X, 0.1f, hip.Z), new Vector3(0.04f, 0.2f, 0.04f), leg < 2 ? Ginger : GingerDark);
        }
        return GlbWriter.Skinned("Cat", b, CatRig, [("Idle", CatIdleClip()), ("Walk", CatWalkClip())]);
    }

    /// <summary>Two seconds: the tail swishes side to side twice and the head turns a little.</summary>
    private static List<JointTrack> CatIdleClip() =>
    [
        new(1, Keys(2f, 4, t => Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), 0.15f * MathF.Sin(MathF.Tau * t))), null),
        new(2, Keys(2f, 8, t => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f * MathF.Sin(2 * MathF.Tau * t))), null),
    ];

    /// <summary>0.8 s, a trot: diagonal legs swing together, the hips bob twice and the tail sways.</summary>
    private static List<JointTrack> CatWalkClip()
    {
        Quaternion Swing(float t, float amount) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, amount * MathF.Sin(MathF.Tau * t));
        return
        [
            new(0, null, Keys(0.8f, 8, t => new Vector3(0, CatHipsHeight + 0.01f * MathF.Abs(MathF.Cos(MathF.Tau * t)), 0))),
            new(2, Keys(0.8f, 8, t => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.15f * MathF.Sin(MathF.Tau * t))), null),
            new(3, Keys(0.8f, 8, t => Swing(t, 0.5f)), null),
            new(4, Keys(0.8f, 8, t => Swing(t, -0.5f)), null),
            new(5, Keys(0.8f, 8, t => Swing(t, -0.5f)), null),
            new(6, Keys(0.8f, 8, t => Swing(t, 0.5f)), null),
        ];
    }

    /// <summary><paramref name="steps"/> + 1 keys over <paramref name="length"/> seconds; <paramref name="at"/> takes the phase 0..1, and the last key equals the first so the clip loops.</summary>
    private static Dictionary<float, T> Keys<T>(float length, int steps, Func<float, T> at)
    {
        var keys = new Dictionary<float, T>();
        for (int i = 0; i <= steps; i++)
        {
            keys[length * i / steps] = at(i == steps ? 0 : (float)i / steps);
        }
        return keys;
    }

    private static (float X, float Z)[] Corners(float d) => [(-d, -d), (d, -d), (d, d), (-d, d)];
}
