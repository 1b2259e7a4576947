using System.Numerics;
using Crema;
using Crema.Rendering;
using static CoffeePainter.CoffeeBrushData;
using static CoffeePainter.CoffeeBrushData.CoffeeBrush;

namespace CoffeePainter;

/// <summary>
/// The drink's surface in the latte-art minigame. The picture lives only in render textures and
/// changes only through whole-texture passes of one shader: dabs go into the coffee layer, the
/// shown image is recomposed from the image at the stroke's start plus that layer, a spread
/// brush's flow map keeps the milk moving on every rendered frame, and one step of undo and redo
/// is kept. Nothing is read back to the CPU.
/// </summary>
public sealed partial class CoffeeCanvas : Behaviour, IRenderObjectListener
{
    /// <summary>Side of every canvas texture; read once at start-up.</summary>
    public eSize CanvasSize = eSize.eS_512;

    /// <summary>The multi-pass canvas shader; without it nothing is painted.</summary>
    public Shader? ShaderCoffeePainter;

    /// <summary>The untouched drink, shown at start, after clearing and after destruction.</summary>
    public Texture? DefualtTexture;

    private Material? _mainMat;
    private RenderTexture? _rtFinalTex;
    private RenderTexture? _rtFinalTmpTex;
    private bool _finalBlitFlg;
    private RenderTexture? _rtFinalSrc;
    private RenderTexture? _rtFinalDest;
    private RenderTexture? _rtCoffeeTex;
    private RenderTexture? _rtCoffeeTmpTex;
    private bool _coffeeBlitFlg;
    private Material? _matCoffee;
    private RenderTexture? _rtFlowmap;
    private RenderTexture? _rtFlowmapTmp;
    private bool _flowmapFlg;
    private RenderTexture? _rtUndo;
    private RenderTexture? _rtRedo;
    private bool _canUndo = true;
    private CoffeeBrush? _brush;
    private bool _dirty = true;
    private eBrushType _preBT = eBrushType.eBT_None;
    private Vector2 _preUV;
    private bool _paint;

    /// <summary>True when <see cref="Undo"/> would restore the image before the last stroke.</summary>
    public bool CanUndo => _canUndo;

    /// <summary>The current coffee buffer.</summary>
    public RenderTexture? CoffeeTex => _coffeeBlitFlg ? _rtCoffeeTmpTex : _rtCoffeeTex;

    /// <summary>The current flow buffer.</summary>
    public RenderTexture? Flowmap => _flowmapFlg ? _rtFlowmapTmp : _rtFlowmap;

    /// <summary>The image before the last stroke.</summary>
    public RenderTexture? UndoTex => _rtUndo;

    /// <summary>The image an undo took away.</summary>
    public RenderTexture? RedoTex => _rtRedo;

    /// <summary>The image on show (after the first stroke).</summary>
    public RenderTexture? FinalImage => _rtFinalDest ?? _rtFinalTex;

    private static RenderServer? Server => RenderServer.Current;

    /// <inheritdoc />
    protected override void Start()
    {
        ReleaseTextures();
        int side = (int)CanvasSize;
        _rtFinalTex = Take(side, "Final tex");
        _rtFinalTmpTex = Take(side, "Final tmp tex");
        _rtCoffeeTex = Take(side, "Coffee tex");
        _rtCoffeeTmpTex = Take(side, "Coffee tmp tex");
        _rtFlowmap = Take(side, "Flow map");
        _rtFlowmapTmp = Take(side, "Flow map tmp");
        _rtUndo = Take(side, "Undo tex");
        _rtRedo = Take(side, "Redo tex");

        DestroyImmediate(_matCoffee);
        _matCoffee = ShaderCoffeePainter is null ? null : new Material(ShaderCoffeePainter) { Name = "CoffeePainter" };

        MeshRenderer? renderer = GetComponent<MeshRenderer>();
        if (renderer is null)
        {
            return;
        }
        _mainMat = renderer.SharedMaterial;
        if (_mainMat is not null)
        {
            _mainMat.MainTexture = DefualtTexture;
        }
        if (DefualtTexture is not null && _matCoffee is not null)
        {
            Blit(DefualtTexture, _rtCoffeeTex, ePass.eP_BlitRGB);
            Blit(DefualtTexture, _rtFinalTex, ePass.eP_None);
        }
        else
        {
            Blit(DefaultTextures.Black, _rtCoffeeTex, ePass.eP_None);
        }
        Blit(_rtFinalTex, _rtUndo, ePass.eP_None);
        Shader.SetGlobalTexture(ShaderIDs.CoffeeTex, _rtCoffeeTex);
    }

    /// <summary>Lays one dab of <paramref name="brush"/> at texture coordinate <paramref name="coord"/>;
    /// <paramref name="dir"/> points from the dab back towards the previous touch.</summary>
    public void Paint(CoffeeBrush? brush, Vector2 coord, Vector2 dir)
    {
        if (_matCoffee is null || _rtCoffeeTex is null || brush is null)
        {
            return;
        }
        if (!_paint && _rtUndo is not null && _rtFinalDest is not null)
        {
            Blit(_rtFinalDest, _rtUndo, ePass.eP_None);
            _canUndo = true;
        }
        if (!_paint)
        {
            BeginStroke(brush.BrushType, coord);
        }
        _brush = brush;

        float a = MathF.Acos(Math.Clamp(dir.X, -1f, 1f));
        float angle = dir.Y > 0f ? MathF.PI + a : MathF.PI - a;
        switch (brush.BrushType)
        {
            case eBrushType.eBT_Blender:
                PaintBlend(brush, coord, angle);
                break;
            case eBrushType.eBT_Spread:
            case eBrushType.eBT_Default:
                PaintDab(brush, coord, angle);
                break;
        }
        _paint = true;
    }

    /// <summary>Ends the stroke; the next dab starts a new one.</summary>
    public void PaintEnd()
    {
        if (_brush is not null)
        {
            _paint = false;
        }
    }

    /// <summary>Recomposes the image on show when a dab or a spread step changed it.</summary>
    public void Combine()
    {
        if (_rtFinalTex is null || _matCoffee is null || !_dirty || _brush is null)
        {
            return;
        }
        switch (_brush.BrushType)
        {
            case eBrushType.eBT_Default:
            case eBrushType.eBT_Spread:
                Blit(_rtFinalSrc, _rtFinalDest, ePass.eP_Combine);
                break;
            case eBrushType.eBT_Blender:
                Blit(_rtFinalSrc, _rtFinalDest, ePass.eP_CombineBlend);
                break;
        }
        if (_mainMat is not null)
        {
            _mainMat.MainTexture = _rtFinalDest;
        }
        _dirty = false;
    }

    /// <summary>Marks the image for recomposition.</summary>
    public void SetDirty() => _dirty = true;

    /// <summary>Back to the image before the last stroke (one level); stops a running spread.</summary>
    public void Undo()
    {
        if (_rtUndo is null || _rtFinalSrc is null || _rtFinalDest is null || !_canUndo)
        {
            return;
        }
        Blit(_rtFinalDest, _rtRedo, ePass.eP_None);
        Blit(_rtUndo, _rtFinalDest, ePass.eP_None);
        _canUndo = false;
        _preBT = eBrushType.eBT_None;
    }

    /// <summary>Brings back what <see cref="Undo"/> took away, until painting resumes.</summary>
    public void Redo()
    {
        if (_rtUndo is null || _rtFinalSrc is null || _rtFinalDest is null || _canUndo)
        {
            return;
        }
        Blit(_rtRedo, _rtFinalDest, ePass.eP_None);
        _canUndo = true;
    }

    /// <summary>Every buffer back to the untouched drink; the flow stops.</summary>
    public void ClearCanvas()
    {
        if (DefualtTexture is null || _matCoffee is null)
        {
            return;
        }
        Blit(DefualtTexture, _rtCoffeeTex, ePass.eP_BlitRGB);
        Blit(DefualtTexture, _rtCoffeeTmpTex, ePass.eP_BlitRGB);
        Blit(DefualtTexture, _rtFinalTex, ePass.eP_None);
        Blit(DefualtTexture, _rtFinalTmpTex, ePass.eP_None);
        BlitFlowmap(ePass.ep_BlitGray);
        BlitFlowmap(ePass.ep_BlitGray);
        Blit(DefualtTexture, _rtUndo, ePass.eP_None);
        Blit(DefualtTexture, _rtRedo, ePass.eP_None);
    }

    /// <inheritdoc />
    public void OnWillRenderObject(Camera camera)
    {
        if (_brush is null)
        {
            return;
        }
        if (_brush.BrushType == eBrushType.eBT_Spread && _preBT == eBrushType.eBT_Spread)
        {
            BlitCoffeeTex(ePass.eP_SpreadColor);
            _dirty = true;
        }
        Combine();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_mainMat is not null)
        {
            _mainMat.MainTexture = DefualtTexture;
        }
        ReleaseTextures();
        DestroyImmediate(_matCoffee);
        _matCoffee = null;
    }

    private void BeginStroke(eBrushType type, Vector2 coord)
    {
        BlitFinalTex(ePass.eP_None);
        switch (type)
        {
            case eBrushType.eBT_Default:
            case eBrushType.eBT_Blender:
                if (CoffeeTex is { } layer)
                {
                    Blit(_rtFinalDest, layer, ePass.eP_BlitRGB);
                }
                _preUV = coord;
                break;
            case eBrushType.eBT_Spread:
                if (CoffeeTex is { } coffee)
                {
                    Blit(_rtFinalDest, coffee, ePass.eP_BlitRGB);
                }
                if (Flowmap is { } flow)
                {
                    Blit(_rtFinalDest, flow, ePass.ep_BlitGray);
                }
                break;
        }
        _preBT = type;
    }

    private void SetBrushValues(CoffeeBrush brush, Vector2 coord, float angle)
    {
        Shader.SetGlobalVector(ShaderIDs.CoffeeBrushParam, new Vector4(brush.BrushSize, coord.X, coord.Y, angle));
        Shader.SetGlobalFloat(ShaderIDs.CoffeeBrushWeight, brush.BrushWeight);
    }

    private void PaintDab(CoffeeBrush brush, Vector2 coord, float angle)
    {
        BlitCoffeeTex(ePass.eP_None);
        SetBrushValues(brush, coord, angle);
        Shader.SetGlobalColor(ShaderIDs.CoffeeBrushColor, brush.BrushColor);
        Shader.SetGlobalTexture(ShaderIDs.CoffeeBrushTex, brush.BrushTex);
        bool spread = brush.BrushType == eBrushType.eBT_Spread;
        if (spread)
        {
            Shader.SetGlobalFloat(ShaderIDs.CoffeeBrushSpreadSpeed, brush.SpreadSpeed);
            Shader.SetGlobalFloat(ShaderIDs.CoffeeBrushSpreadRange, brush.SpreadRange * brush.BrushSize);
        }
        BlitCoffeeTex(ePass.eP_Paint);
        if (spread)
        {
            BlitFlowmap(ePass.ep_PaintSpread);
        }
        _dirty = true;
    }

    private void PaintBlend(CoffeeBrush brush, Vector2 coord, float angle)
    {
        BlitCoffeeTex(ePass.eP_None);
        Vector2 d = _preUV - coord;
        d = d.LengthSquared() > 0f ? Vector2.Normalize(d) : Vector2.Zero;
        SetBrushValues(brush, coord, angle);
        Shader.SetGlobalVector(ShaderIDs.CoffeeBrushBlendParam, new Vector4(d.X, d.Y, brush.BlendStrength, 0f));
        BlitCoffeeTex(ePass.eP_Blend);
        _dirty = true;
        _preUV = coord;
    }

    private RenderTexture? BlitCoffeeTex(ePass pass)
    {
        RenderTexture? dest = Step(_rtCoffeeTex, _rtCoffeeTmpTex, ref _coffeeBlitFlg, pass);
        Shader.SetGlobalTexture(ShaderIDs.CoffeeTex, CoffeeTex);
        return dest;
    }

    private RenderTexture? BlitFlowmap(ePass pass)
    {
        RenderTexture? dest = Step(_rtFlowmap, _rtFlowmapTmp, ref _flowmapFlg, pass);
        Shader.SetGlobalTexture(ShaderIDs.Flowmap, Flowmap);
        return dest;
    }

    private void BlitFinalTex(ePass pass)
    {
        RenderTexture? source = _finalBlitFlg ? _rtFinalTmpTex : _rtFinalTex;
        _rtFinalDest = Step(_rtFinalTex, _rtFinalTmpTex, ref _finalBlitFlg, pass);
        _rtFinalSrc = source;
    }

    // One step on a ping-pong pair: the current buffer into the other, which becomes current.
    private RenderTexture? Step(RenderTexture? main, RenderTexture? tmp, ref bool flag, ePass pass)
    {
        RenderTexture? source = flag ? tmp : main;
        RenderTexture? dest = flag ? main : tmp;
        Blit(source, dest, pass);
        flag = !flag;
        return dest;
    }

    private void Blit(Texture? source, RenderTexture? dest, ePass pass)
    {
        if (source is null || dest is null || Server is not { } server)
        {
            return;
        }
        if (pass == ePass.eP_None)
        {
            server.Blit(source, dest);
        }
        else if (_matCoffee is not null)
        {
            server.Blit(source, dest, _matCoffee, (int)pass);
        }
    }

    private static RenderTexture? Take(int side, string name)
    {
        if (Server is not { } server)
        {
            return null;
        }
        RenderTexture t = server.GetTemporary(side, side);
        t.Name = name;
        t.Smooth = true;
        return t;
    }

    private void ReleaseTextures()
    {
        RenderServer? server = Server;
        foreach (RenderTexture? t in new[] { _rtFinalTex, _rtFinalTmpTex, _rtCoffeeTex, _rtCoffeeTmpTex, _rtFlowmap, _rtFlowmapTmp, _rtUndo, _rtRedo })
        {
            server?.ReleaseTemporary(t);
        }
        _rtFinalTex = _rtFinalTmpTex = _rtCoffeeTex = _rtCoffeeTmpTex = _rtFlowmap = _rtFlowmapTmp = _rtUndo = _rtRedo = null;
        _rtFinalSrc = _rtFinalDest = null;
    }
}
