using System.Numerics;

namespace Crema.Rendering;

/// <summary>
/// Emits particles from the node's position at <see cref="EmissionRate"/> per second (plus a
/// burst at each start) while playing; each flies at <see cref="StartSpeed"/> in a random
/// direction within <see cref="ConeAngle"/> of the node's up axis, shrinks and fades over
/// <see cref="StartLifetime"/>, and is drawn as a quad facing the camera's forward axis through the
/// node's mesh renderer, made on first use. Time follows the scaled frame time; the random
/// sequence is seeded per system so a replay looks the same.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private Particle[] particles = [];
    private int count;
    private float emitDebt;
    private float playTime;
    private Random random = new(1);
    private Mesh? mesh;
    private MeshRenderer? meshRenderer;

    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Particles emitted at once when the system starts (and at each loop).</summary>
    public int Burst { get; set; }

    /// <summary>Seconds a particle lives.</summary>
    public float StartLifetime { get; set; } = 1f;

    /// <summary>World units per second a particle starts with.</summary>
    public float StartSpeed { get; set; } = 1f;

    /// <summary>Width of a new particle in world units.</summary>
    public float StartSize { get; set; } = 0.2f;

    /// <summary>Colour of a new particle; it fades to transparent over its life.</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Spread of the emission around the node's up axis in degrees (0: straight up, 180: every way).</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>World acceleration applied to every particle (gravity).</summary>
    public Vector3 Gravity { get; set; }

    /// <summary>Most particles alive at once.</summary>
    public int MaxParticles { get; set; } = 200;

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 2f;

    /// <summary>Starts again after each cycle.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>Starts playing when the node is enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Draws the particles.</summary>
    public ParticleSystemRenderer Renderer { get; } = new();

    /// <summary>True while emitting.</summary>
    public bool IsEmitting { get; private set; }

    /// <summary>True while emitting or while particles are still alive.</summary>
    public bool IsPlaying => IsEmitting || count > 0;

    /// <summary>Particles alive now.</summary>
    public int ParticleCount => count;

    /// <summary>Copies the live particles into <paramref name="buffer"/> (as many as fit); returns
    /// how many were copied. Their order is stable until a particle dies or is emitted.</summary>
    public int GetParticles(Particle[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int n = Math.Min(count, buffer.Length);
        Array.Copy(particles, buffer, n);
        return n;
    }

    /// <summary>Replaces the live particles with the first <paramref name="n"/> of
    /// <paramref name="buffer"/> (at most <see cref="MaxParticles"/>).</summary>
    public void SetParticles(Particle[] buffer, int n)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        n = Math.Clamp(n, 0, Math.Min(buffer.Length, Math.Max(0, MaxParticles)));
        if (particles.Length < n)
        {
            Array.Resize(ref particles, Math.Max(n, MaxParticles));
        }
        Array.Copy(buffer, particles, n);
        count = n;
        UpdateMesh();
    }

    /// <summary>Starts this system and, with <paramref name="withChildren"/>, every particle system
    /// below it.</summary>
    public void Play(bool withChildren)
    {
        if (!withChildren)
        {
            Play();
            return;
        }
        foreach (ParticleSystem system in Node.GetComponentsInChildren<ParticleSystem>())
        {
            system.Play();
        }
    }

    /// <summary>Starts emitting from the beginning of a cycle.</summary>
    public void Play()
    {
        IsEmitting = true;
        playTime = 0f;
        emitDebt = 0f;
        random = new Random(InstanceId);
        Emit(Burst);
    }

    /// <summary>Stops emitting; alive particles live out their lifetime unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsEmitting = false;
        if (clear)
        {
            Clear();
        }
    }

    /// <summary>Removes every particle.</summary>
    public void Clear()
    {
        count = 0;
        UpdateMesh();
    }

    /// <summary>Emits <paramref name="n"/> particles now (fewer when the limit is reached).</summary>
    public void Emit(int n)
    {
        if (particles.Length < MaxParticles)
        {
            Array.Resize(ref particles, Math.Max(0, MaxParticles));
        }
        Vector3 origin = Transform.Position;
        for (int i = 0; i < n && count < Math.Min(MaxParticles, particles.Length); i++)
        {
            particles[count++] = new Particle
            {
                Position = origin,
                Velocity = RandomDirection() * StartSpeed,
                Lifetime = Math.Max(0.01f, StartLifetime),
            };
        }
    }

    /// <summary>Advances the system by <paramref name="seconds"/> (the frame does this itself).</summary>
    public void Simulate(float seconds)
    {
        if (seconds <= 0f)
        {
            return;
        }
        for (int i = count - 1; i >= 0; i--)
        {
            ref Particle p = ref particles[i];
            p.Age += seconds;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.Velocity += Gravity * seconds;
            p.Position += p.Velocity * seconds;
        }
        if (IsEmitting)
        {
            playTime += seconds;
            emitDebt += EmissionRate * seconds;
            int n = (int)emitDebt;
            emitDebt -= n;
            Emit(n);
            if (playTime >= Duration)
            {
                if (Loop)
                {
                    playTime -= Duration;
                    Emit(Burst);
                }
                else
                {
                    IsEmitting = false;
                }
            }
        }
        UpdateMesh();
    }

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        if (PlayOnAwake && !IsEmitting)
        {
            Play();
        }
    }

    /// <inheritdoc />
    protected internal override void Update() => Simulate(Node.World.Timing.DeltaTime);

    /// <inheritdoc />
    protected internal override void OnDestroy()
    {
        if (mesh is not null)
        {
            DestroyImmediate(mesh);
        }
    }

    private Vector3 RandomDirection()
    {
        float spread = Math.Clamp(ConeAngle, 0f, 180f) * MathF.PI / 180f;
        float cos = 1f - (float)random.NextDouble() * (1f - MathF.Cos(spread));
        float sin = MathF.Sqrt(Math.Max(0f, 1f - cos * cos));
        float turn = (float)random.NextDouble() * MathF.PI * 2f;
        var local = new Vector3(sin * MathF.Cos(turn), cos, sin * MathF.Sin(turn));
        return Vector3.Transform(local, Transform.Rotation);
    }

    private void UpdateMesh()
    {
        if (Renderer.Material is null || IsDestroyed)
        {
            return;
        }
        if (meshRenderer is null || meshRenderer.IsDestroyed)
        {
            meshRenderer = Node.GetComponent<MeshRenderer>() ?? Node.AddComponent<MeshRenderer>();
            mesh = new Mesh($"{Node.Name} particles");
        }
        meshRenderer.SharedMaterial = Renderer.Material;
        meshRenderer.SortingOrder = Renderer.SortingOrder;
        // Quads are built in world space around each particle; the renderer's node transform is undone.
        Matrix4x4.Invert(Transform.LocalToWorldMatrix, out Matrix4x4 toLocal);
        var vertices = new Vector3[count * 4];
        var uv = new Vector2[count * 4];
        var colors = new Color[count * 4];
        var indices = new int[count * 6];
        for (int i = 0; i < count; i++)
        {
            Particle p = particles[i];
            float life = p.Age / p.Lifetime;
            float h = StartSize * 0.5f * (1f - 0.5f * life);
            Color c = StartColor.WithAlpha(StartColor.A * (1f - life));
            for (int k = 0; k < 4; k++)
            {
                var corner = new Vector3(k is 1 or 2 ? h : -h, k >= 2 ? h : -h, 0f);
                vertices[i * 4 + k] = Vector3.Transform(p.Position + corner, toLocal);
                uv[i * 4 + k] = new Vector2(k is 1 or 2 ? 1f : 0f, k >= 2 ? 0f : 1f);
                colors[i * 4 + k] = c;
            }
            int v = i * 4;
            indices[i * 6] = v;
            indices[i * 6 + 1] = v + 2;
            indices[i * 6 + 2] = v + 1;
            indices[i * 6 + 3] = v;
            indices[i * 6 + 4] = v + 3;
            indices[i * 6 + 5] = v + 2;
        }
        mesh!.Vertices = vertices;
        mesh.UV = uv;
        mesh.Colors = colors;
        mesh.SetIndices(indices);
        mesh.RecalculateBounds();
        meshRenderer.Mesh = count > 0 ? mesh : null;
    }
}
