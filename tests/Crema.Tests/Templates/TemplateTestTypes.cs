using System.Numerics;

namespace Crema.Tests.Templates;

public enum Mood
{
    Calm,
    Busy,
    Closed,
}

/// <summary>A plain class nested in a component: copied member by member, refs inside remapped.</summary>
public sealed class Recipe
{
    public string title = "";
    public int cups;
    public List<Node> stations = new();
    public Vector2 size;
}

public struct Tint
{
    public Color color;
    public float strength;
}

/// <summary>Records lifecycle calls of every test behaviour in order.</summary>
public static class LifeLog
{
    public static readonly List<string> Lines = new();
}

/// <summary>A behaviour with one member of every kind templates can set.</summary>
public sealed class Barista : Behaviour
{
    public float speed;
    public int cups;
    public string greeting = "";
    public Mood mood;
    public Vector3 offset;
    public Quaternion facing = Quaternion.Identity;
    public Color apron;
    public Rect area;
    public Node? counter;
    public Label? sign;
    public Transform? spot;
    public List<Node> stations = new();
    public Label[] labels = [];
    public Texture2D? badge;
    public Recipe? recipe;
    public Tint tint;
    public double? rating;
    [Serialized] private int tips;
    [NotSerialized] public int scratch;
    public Action? onServe;

    public int Level { get; set; }

    public int ReadOnlyLevel => Level;

    public int Tips => tips;

    public void SetTips(int value) => tips = value;

    // What Awake saw, kept out of the saved state.
    [NotSerialized] public Node? counterInAwake;
    [NotSerialized] public Label? signInAwake;
    [NotSerialized] public Vector3 positionInAwake;
    [NotSerialized] public bool liveSceneInAwake;
    [NotSerialized] public int awakeCount;

    protected internal override void Awake()
    {
        awakeCount++;
        counterInAwake = counter;
        signInAwake = sign;
        positionInAwake = Transform.Position;
        liveSceneInAwake = Node.Scene == World.Current.Scenes.ActiveScene;
        LifeLog.Lines.Add("Awake " + Node.Name);
    }

    protected internal override void OnEnable() => LifeLog.Lines.Add("OnEnable " + Node.Name);
}

public sealed class Label : Behaviour
{
    public string text = "";

    protected internal override void Awake() => LifeLog.Lines.Add("Awake " + Node.Name);

    protected internal override void OnEnable() => LifeLog.Lines.Add("OnEnable " + Node.Name);
}

/// <summary>A plain (non-behaviour) component.</summary>
public sealed class Tally : Component
{
    public int count;
}

/// <summary>A transform subtype, as rectangle transforms will be.</summary>
public sealed class BoxTransform : Transform
{
    public Vector2 size;
}

/// <summary>Spawns another template under itself from Awake.</summary>
public sealed class Spawner : Behaviour
{
    public Template? prefab;
    [NotSerialized] public Node? spawned;

    protected internal override void Awake()
    {
        if (prefab is not null)
        {
            spawned = Instantiate(prefab, Transform);
        }
    }
}
