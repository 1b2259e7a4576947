using Crema;
using Crema.Rendering;

namespace VoRendering;

/// <summary>
/// Makes a scene object glow or flash: tints the base colour of every material under its node
/// and ramps an HDR intensity (in stops) up or down over time. It also converts an HDR colour into
/// a displayable base colour and an exposure.
/// </summary>
public sealed class UpdateMaterialColor : Behaviour
{
    /// <summary>Brightest channel of a base colour that carries an exposure.</summary>
    public const int k_MaxByteForOverexposedColor = 191;

    private const string BaseColor = "_BaseColor";

#pragma warning disable CA1051, IDE1006 // field names scripts use
    /// <summary>Every material under the node with a "_BaseColor".</summary>
    public List<Material> materialList = new();

    /// <summary>Each material's initial "_BaseColor", same index.</summary>
    public List<Color> colorList = new();

    /// <summary>Carried, not used.</summary>
    public List<Color> color32s = new();

    /// <summary>Carried, not used.</summary>
    public List<float> intensityList = new();

    /// <summary>The tint.</summary>
    public Color color = Color.White;

    /// <summary>A ramp is running.</summary>
    public bool state;

    /// <summary>Ramp direction: true rises.</summary>
    public bool up = true;

    /// <summary>Current exposure in stops.</summary>
    public float intensity;

    /// <summary>Ramp length in seconds.</summary>
    public float time = 1f;

    /// <summary>Time position in the ramp.</summary>
    public float dtime;

    /// <summary>Exposure at the end of a rising ramp.</summary>
    public float maxIntensity = 10f;
#pragma warning restore CA1051, IDE1006

    /// <summary>Starts a ramp of <paramref name="time"/> seconds to (or from) <paramref name="maxIntensity"/>
    /// stops with the tint <paramref name="color"/> (an HTML colour: "#RRGGBB" or a colour name).</summary>
    public void AutoUpdateColor(float time, float maxIntensity, string color, bool up)
    {
        this.time = time;
        this.maxIntensity = maxIntensity;
        if (HtmlColor.TryParse(color, out Color parsed))
        {
            this.color = parsed;
        }
        else
        {
            Crema.Diagnostics.EngineLog.Warning($"UpdateMaterialColor on '{Node.Name}': '{color}' is not a colour; the tint stays {this.color}");
        }
        state = true;
        this.up = up;
        if (up)
        {
            dtime = 0f;
        }
        else
        {
            dtime = time;
            intensity = maxIntensity;
        }
        UpdateColor();
    }

    /// <summary>Writes every material's initial colour × tint × 2^intensity (alpha included).</summary>
    public void UpdateColor()
    {
        float f = MathF.Pow(2f, intensity);
        for (int i = 0; i < materialList.Count && i < colorList.Count; i++)
        {
            if (materialList[i] is { IsDestroyed: false } m)
            {
                m.SetColor(BaseColor, colorList[i] * color * f);
            }
        }
    }

    /// <summary>Gives every material its initial colour back.</summary>
    public void RestoreColor()
    {
        intensity = 0f;
        color = Color.White;
        UpdateColor();
    }

    /// <summary>Splits an HDR colour into an 8-bit base colour whose brightest channel is at most
    /// 191 and an exposure in stops that brings it back.</summary>
    public static void DecomposeHdrColor(Color linearColorHdr, out Color32 baseLinearColor, out float exposure)
    {
        baseLinearColor = Color32.From(linearColorHdr);
        float m = MathF.Max(linearColorHdr.R, MathF.Max(linearColorHdr.G, linearColorHdr.B));
        if (m == 0f || (m >= 1f / 255f && m <= 1f))
        {
            exposure = 0f;
            baseLinearColor = baseLinearColor with
            {
                R = (byte)Math.Round(linearColorHdr.R * 255f, MidpointRounding.ToEven),
                G = (byte)Math.Round(linearColorHdr.G * 255f, MidpointRounding.ToEven),
                B = (byte)Math.Round(linearColorHdr.B * 255f, MidpointRounding.ToEven),
            };
            return;
        }
        float s = k_MaxByteForOverexposedColor / m;
        exposure = MathF.Log2(255f / s);
        baseLinearColor = baseLinearColor with
        {
            R = Scaled(s, linearColorHdr.R),
            G = Scaled(s, linearColorHdr.G),
            B = Scaled(s, linearColorHdr.B),
        };
    }

    private static byte Scaled(float s, float channel) =>
        (byte)Math.Clamp(Math.Min(k_MaxByteForOverexposedColor, MathF.Ceiling(s * channel)), 0f, 255f);

    /// <inheritdoc />
    protected override void Awake()
    {
        materialList.Clear();
        colorList.Clear();
        foreach (MeshRenderer r in Node.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            foreach (Material? m in r.Materials)
            {
                if (m is not null && m.HasProperty(BaseColor))
                {
                    materialList.Add(m);
                    colorList.Add(m.GetColor(BaseColor));
                }
            }
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!state)
        {
            return;
        }
        intensity = time > 0f ? dtime / time * maxIntensity : maxIntensity;
        UpdateColor();
        dtime += up ? Time.DeltaTime : -Time.DeltaTime;
        if (dtime <= 0f)
        {
            intensity = 0f;
            UpdateColor();
            state = false;
        }
        else if (dtime > time)
        {
            state = false;
        }
    }
}
