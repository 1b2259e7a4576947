using Crema;
using Crema.Rendering;
using Crema.UI;

namespace VoRendering;

/// <summary>A visual effect node: sorts a UI-hosted effect above its canvas, shows its delayed
/// parts after <see cref="DelayTime"/>, and removes itself after <see cref="SurvivalTime"/>.</summary>
public sealed class VoEffect : Behaviour
{
#pragma warning disable CA1051, IDE1006 // field names authored templates and scripts use
    /// <summary>The effect is drawn above a canvas.</summary>
    public bool isUI = true;

    /// <summary>Sorting offset above the target canvas.</summary>
    public int sortOrder = 1;

    /// <summary>The effect stays until removed by hand.</summary>
    public bool loop;

    /// <summary>Seconds the effect lives; -1 forever.</summary>
    public float SurvivalTime = 3f;

    /// <summary>Seconds before <see cref="UObjects"/> show.</summary>
    public float DelayTime;

    /// <summary>The particle systems sorted with the effect.</summary>
    public ParticleSystem[]? particleSystems;

    /// <summary>Carried, not used.</summary>
    public object[]? animas;

    /// <summary>Carried, not used.</summary>
    public object[]? animators;

    /// <summary>Nodes shown only after the delay.</summary>
    public Node[]? UObjects;

    /// <summary>The canvas the effect sorts above.</summary>
    public Canvas? tagerCanvas;
#pragma warning restore CA1051, IDE1006

    private float _effectRunTime;
    private bool _isDelayEnable;
    private float _timePassed;

    /// <summary>Puts the effect's canvas and particle systems at the target canvas's order plus <see cref="sortOrder"/>.</summary>
    public void DoUISorting()
    {
        if (!isUI)
        {
            return;
        }
        Canvas own = Node.GetComponent<Canvas>() ?? Node.AddComponent<Canvas>();
        own.OverrideSorting = true;
        int order = (CremaObject.IsNull(tagerCanvas) ? 0 : tagerCanvas!.SortingOrder) + sortOrder;
        own.SortingOrder = order;
        foreach (ParticleSystem? ps in particleSystems ?? [])
        {
            if (!CremaObject.IsNull(ps))
            {
                ps!.Renderer.SortingOrder = order;
            }
        }
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        _isDelayEnable = false;
        _effectRunTime = 0f;
        _timePassed = 0f;
        if (DelayTime > 0f)
        {
            SetActive(UObjects, false);
        }
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (isUI)
        {
            tagerCanvas = Node.GetComponentInParent<Canvas>(includeInactive: true);
            DoUISorting();
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (!_isDelayEnable)
        {
            _timePassed += dt;
            if (_timePassed > DelayTime && UObjects is not null)
            {
                SetActive(UObjects, true);
                _isDelayEnable = true;
            }
        }
        if (loop || SurvivalTime == -1f)
        {
            return;
        }
        _effectRunTime += dt;
        if (_effectRunTime >= SurvivalTime)
        {
            Destroy(Node);
        }
    }

    private static void SetActive(Node[]? nodes, bool active)
    {
        foreach (Node? n in nodes ?? [])
        {
            if (!CremaObject.IsNull(n))
            {
                n!.SetActive(active);
            }
        }
    }
}
