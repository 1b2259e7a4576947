using Crema;
using Crema.Diagnostics;
using Crema.Input;
using Crema.Rendering;
using Crema.UI;

namespace Vo;

/// <summary>
/// Wires the render-check development scene together where a scene file cannot: the photo
/// camera draws into a render texture that the picture shows, the overlay camera joins the main
/// camera's stack, and the main camera gets a colour-adjustment post effect that
/// <see cref="ToggleKey"/> switches on and off (off at the start).
/// </summary>
public sealed class RenderCheck : Behaviour
{
    private RenderTexture? photo;
    private PostEffect? effect;
    private int frames;

    /// <summary>The base camera on the screen.</summary>
    public Camera? Main { get; set; }

    /// <summary>Drawn over the main camera, in its stack.</summary>
    public Camera? Overlay { get; set; }

    /// <summary>Draws into the render texture the picture shows.</summary>
    public Camera? Photo { get; set; }

    /// <summary>Shows the photo camera's render texture.</summary>
    public RawImage? Picture { get; set; }

    /// <summary>The post effect's full-screen material.</summary>
    public Material? Adjustment { get; set; }

    /// <summary>Switches the colour adjustment.</summary>
    public Key ToggleKey { get; set; } = Key.P;

    /// <summary>Size of the photo camera's picture in pixels.</summary>
    public int PhotoSize { get; set; } = 256;

    /// <summary>True while the colour adjustment draws.</summary>
    public bool AdjustmentOn => effect is { Enabled: true };

    protected override void Start()
    {
        if (Main is null || Overlay is null || Photo is null || Picture is null || Adjustment is null)
        {
            EngineLog.Error($"RenderCheck on '{Node.Name}': Main, Overlay, Photo, Picture and Adjustment must all be set");
            Enabled = false;
            return;
        }
        photo = new RenderTexture(PhotoSize, PhotoSize, 24) { Name = "RenderCheck photo" };
        Photo.TargetTexture = photo;
        Picture.Texture = photo;
        if (!Main.Stack.Contains(Overlay))
        {
            Main.Stack.Add(Overlay);
        }
        effect = new PostEffect("Colour adjustment", Adjustment) { Enabled = false };
        Main.PostEffects.Add(effect);
    }

    protected override void Update()
    {
        if (effect is null)
        {
            return;
        }
        // A few frames in, everything has drawn once: tests wait for this line before pressing keys.
        if (++frames == 5)
        {
            EngineLog.Info("RenderCheck: ready");
        }
        if (Node.World.GetService<InputSystem>()?.GetKeyDown(ToggleKey) == true)
        {
            effect.Enabled = !effect.Enabled;
            EngineLog.Info($"RenderCheck: colour adjustment {(effect.Enabled ? "on" : "off")}");
        }
    }

    protected override void OnDestroy()
    {
        if (effect is not null)
        {
            Main?.PostEffects.Remove(effect);
        }
        if (photo is not null)
        {
            if (Photo is not null && ReferenceEquals(Photo.TargetTexture, photo))
            {
                Photo.TargetTexture = null;
            }
            photo.Release();
            photo = null;
        }
    }
}
