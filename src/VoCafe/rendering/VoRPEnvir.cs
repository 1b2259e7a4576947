using Crema;
using Crema.Rendering;

namespace VoRendering;

/// <summary>A scene's environment: holds its profile and applies it through its effects when the
/// render manager makes it current or switches quality.</summary>
public sealed class VoRPEnvir : Behaviour
{
    private List<VoRPEnvirEffect>? _effects;
    private VoRPManager? _rpManager;

    /// <summary>The profile applied.</summary>
    public VoRPEnvirProfile? envirProfile { get; set; }

    /// <summary>The manager that applies this environment.</summary>
    public VoRPManager? RPManager => _rpManager;

    /// <summary>The effects, once the component has started.</summary>
    public IReadOnlyList<VoRPEnvirEffect>? Effects => _effects;

    /// <summary>Applies the profile through every effect (nothing before the first frame or without a profile).</summary>
    public void ManualUpdate()
    {
        RenderPipelineAsset? asset = RenderServer.Current?.Quality.RenderPipeline;
        if (_effects is null || envirProfile is null)
        {
            return;
        }
        foreach (VoRPEnvirEffect effect in _effects)
        {
            effect._profile = envirProfile;
            effect.OnUpdate(asset, _rpManager);
        }
    }

    internal void ManualUpdate(VoRPManager manager)
    {
        _rpManager = manager;
        ManualUpdate();
    }

    /// <summary>Adds an effect of type <typeparamref name="T"/> bound to the profile; null before
    /// the list exists; a second one of the same type is refused.</summary>
    internal T? AddEnvirEffect<T>() where T : VoRPEnvirEffect, new()
    {
        if (_effects is null)
        {
            return null;
        }
        if (HasEnvirEffect(typeof(T)))
        {
            throw new InvalidOperationException("Effect already exists" + typeof(T).Name);
        }
        var effect = new T { _profile = envirProfile };
        _effects.Add(effect);
        return effect;
    }

    /// <summary>True when an effect of exactly <paramref name="type"/> is in the list.</summary>
    public bool HasEnvirEffect(Type type) => _effects is not null && _effects.Exists(e => e.GetType() == type);

    /// <inheritdoc />
    protected override void Start()
    {
        _effects = new List<VoRPEnvirEffect>();
        AddEnvirEffect<LitGIEffect>();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_effects is null)
        {
            return;
        }
        foreach (VoRPEnvirEffect effect in _effects)
        {
            effect?.OnRelease();
        }
        _effects.Clear();
    }
}
