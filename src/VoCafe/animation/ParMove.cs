using Crema;
using Crema.Rendering;
using Crema.UI;

namespace Vo;

/// <summary>
/// Pulls the particles of its node's particle system into a UI target: each particle waits a
/// random delay between <see cref="minFlyTime"/> and <see cref="maxFlyTime"/> seconds of real
/// time, then closes <see cref="speed"/> of its remaining distance to the target every frame
/// (10 % by default). Once started with a target, every frame after the system stops playing
/// calls <see cref="mOnPlayEnd"/>.
/// </summary>
public class ParMove : Behaviour
{
    /// <summary>The node's particle system.</summary>
    public ParticleSystem? par;

    /// <summary>Buffer of the live particles, sized to the system's most particles.</summary>
    public Particle[] arrPar = [];

    /// <summary>Live particles read this frame.</summary>
    public int arrCount;

    /// <summary>Where the particles fly.</summary>
    public RectTransform? target;

    /// <summary>Fraction of the remaining distance closed per frame (clamped to 0…1).</summary>
    public float speed = 0.1f;

    /// <summary>Carried; not read.</summary>
    public bool beginFly;

    /// <summary>Shortest wait before a particle flies, in seconds.</summary>
    public float minFlyTime = 1f;

    /// <summary>Longest wait before a particle flies, in seconds.</summary>
    public float maxFlyTime = 2f;

    /// <summary>Called every frame once the started system has stopped playing.</summary>
    public Action? mOnPlayEnd;

    /// <summary>Set by <see cref="Play(RectTransform, Action)"/>.</summary>
    public bool isStarting;

    /// <summary>Remaining wait of each particle index, in seconds.</summary>
    public readonly Dictionary<int, float> beginTimeDict = new();

    /// <summary>Starts the system (with its children) when it is stopped; every particle waits anew.</summary>
    public void Play()
    {
        beginTimeDict.Clear();
        if (par is { IsPlaying: false } system)
        {
            system.Play(true);
        }
    }

    /// <summary>Flies the particles to <paramref name="trans"/>; <paramref name="OnPlayEnd"/> is
    /// called once the system has stopped.</summary>
    public void Play(RectTransform trans, Action OnPlayEnd)
    {
        target = trans;
        mOnPlayEnd = OnPlayEnd;
        isStarting = true;
        Play();
    }

    /// <summary>True once started and the system no longer plays.</summary>
    public bool IsEnd() => isStarting && par is { IsPlaying: false };

    /// <inheritdoc />
    protected override void Awake()
    {
        par = GetComponent<ParticleSystem>();
        arrPar = new Particle[Math.Max(0, par?.MaxParticles ?? 0)];
        beginTimeDict.Clear();
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        // After the systems moved their particles this frame, so the pull has the last word.
        if (target is { IsDestroyed: false } goal && par is { IsDestroyed: false, IsPlaying: true } system)
        {
            Pull(system, goal.Position);
        }
        if (IsEnd())
        {
            mOnPlayEnd?.Invoke();
        }
    }

    private void Pull(ParticleSystem system, System.Numerics.Vector3 to)
    {
        if (arrPar.Length < system.MaxParticles)
        {
            arrPar = new Particle[system.MaxParticles];
        }
        arrCount = system.GetParticles(arrPar);
        float step = Math.Clamp(speed, 0f, 1f);
        float dt = Time.UnscaledDeltaTime;
        for (int k = 0; k < arrCount; k++)
        {
            if (!beginTimeDict.TryGetValue(k, out float wait))
            {
                wait = minFlyTime + (maxFlyTime - minFlyTime) * (float)Random.Shared.NextDouble();
            }
            wait -= dt;
            beginTimeDict[k] = wait;
            if (wait <= 0f)
            {
                ref Particle p = ref arrPar[k];
                p.Position += (to - p.Position) * step;
            }
        }
        system.SetParticles(arrPar, arrCount);
    }
}
