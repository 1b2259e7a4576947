namespace Crema.Rendering;

/// <summary>The engine's quality levels and which one is current. The render server owns one
/// (<see cref="RenderServer.Quality"/>); it starts with four levels, Fast to Ultra.</summary>
public sealed class QualitySettings
{
    private int current;

    /// <summary>Four levels named Fast, Medium, High and Ultra, the third current.</summary>
    public QualitySettings()
    {
        Levels = [new("Fast"), new("Medium"), new("High"), new("Ultra")];
        current = 2;
    }

    /// <summary>The levels in order, lowest first.</summary>
    public List<QualityLevel> Levels { get; }

    /// <summary>The current level's index (clamped to the list).</summary>
    public int CurrentIndex => Levels.Count == 0 ? -1 : Math.Clamp(current, 0, Levels.Count - 1);

    /// <summary>The current level, or null when there are none.</summary>
    public QualityLevel? Current => Levels.Count == 0 ? null : Levels[CurrentIndex];

    /// <summary>The current level's pipeline asset, or null.</summary>
    public RenderPipelineAsset? RenderPipeline
    {
        get => Current?.RenderPipeline;
        set
        {
            if (Current is { } level)
            {
                level.RenderPipeline = value;
            }
        }
    }

    /// <summary>Index of the current level.</summary>
    public int GetQualityLevel() => CurrentIndex;

    /// <summary>Makes level <paramref name="index"/> current; an index outside the list is refused with an error.</summary>
    public void SetQualityLevel(int index)
    {
        if ((uint)index >= (uint)Levels.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {Levels.Count} quality levels");
        }
        current = index;
    }
}
