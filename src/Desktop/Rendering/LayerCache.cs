using System.Numerics;
using Raylib_cs;
using YuraneDiary.Engine;

namespace YuraneDiary.Desktop;

/// <summary>
/// Draws the frame as layers. The draw list is cut at every object that is animating (a line coming in,
/// a fade, a shake): those are drawn afresh each frame, and each run of still objects between them is kept
/// in a render texture that is drawn again only when one of its objects changed. The kept layers are
/// drawn at twice the viewport's size and filtered down, which smooths what they hold without a
/// multisampled window (under a software rasteriser the window's MSAA cost more than all the rest of a
/// frame); rounded shapes are smooth by themselves (<see cref="SmoothShapes"/>), so a card drawn afresh
/// while it fades or shakes keeps its edges. Layers hold premultiplied colour, so a layer over another composes
/// exactly as drawing them one on the other would. Which layers there are and which are out of date is
/// the <see cref="LayerPlan"/>'s; this keeps their textures and draws them.
/// </summary>
public sealed class LayerCache : IDisposable
{
    public const int Supersample = 2;
    /// <summary>Render textures kept at most; further still runs in a frame are drawn directly.</summary>
    public const int MaxLayers = LayerPlan.MaxLayers;

    // GL blend factors and equation (rlgl passes them through).
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    /// <summary>A layer's textures: drawn at twice the size, then filtered once into <see cref="Resolved"/>, which frames copy pixel for pixel.</summary>
    private sealed class Layer
    {
        public RenderTexture2D Target, Resolved;
        public bool Loaded;
        /// <summary>Rows of the viewport (window pixels, top down) that hold anything: frames copy only those.</summary>
        public readonly List<(float Top, float Bottom)> Bands = new();
    }

    private readonly SceneRenderer _renderer;
    private readonly ServiceOverlay _overlay;
    private readonly List<Layer> _layers = new();
    private readonly LayerPlan _plan = new();
    private int _width, _height;

    public LayerCache(SceneRenderer renderer, ServiceOverlay overlay)
    {
        _renderer = renderer;
        _overlay = overlay;
    }

    /// <summary>Layers drawn into their textures since the start, for tests and benchmarks.</summary>
    public long LayersDrawn { get; private set; }

    /// <summary>
    /// The whole frame on the current target (the window's back buffer): scene and stand-ins, letterboxed.
    /// Falls back to drawing everything directly when the picture is shaking as a whole (the haptic nudge).
    /// </summary>
    public void Draw(Letterbox box, DrawList list, Vector2 nudge)
    {
        _renderer.List = list;
        var view = box.Viewport;
        int w = (int)MathF.Ceiling(view.Width) * Supersample, h = (int)MathF.Ceiling(view.Height) * Supersample;
        if (w <= 0 || h <= 0) return;
        if (nudge != Vector2.Zero) { DrawDirect(box, list, nudge); return; }
        if (w != _width || h != _height) Resize(w, h);

        _plan.Plan(list.Items, _overlay.Board.Version);
        while (_layers.Count < _plan.Layers.Count) _layers.Add(new Layer());
        // First every stale layer into its texture, then the frame from the pieces in order.
        for (int k = 0; k < _plan.Layers.Count; k++)
            if (_plan.Layers[k].NeedsDrawing) { Render(_layers[k], _plan.Layers[k], box); _plan.Drawn(k); }

        var items = list.Items;
        var pieces = _plan.Pieces;
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            if (p.IsLayer) Compose(_layers[p.Layer], _plan.Layers[p.Layer], view);
            else
            {
                Begin(box, Vector2.Zero, 1);
                if (p.Item < 0) _renderer.DrawBackdrop();
                else if (p.Item >= items.Count) _overlay.Draw();
                else _renderer.DrawObject(items[p.Item]);
                End();
            }
        }
    }

    /// <summary>Every kept picture is drawn again on the next frame (a benchmark of a changed screen, or a target lost).</summary>
    public void Forget() => _plan.Forget();

    /// <summary>Everything drawn straight onto the target, as one layer would be.</summary>
    public void DrawDirect(Letterbox box, DrawList list, Vector2 nudge)
    {
        Begin(box, nudge * box.Scale, 1);
        _renderer.Draw(list);
        _overlay.Draw();
        End();
    }

    private void Render(Layer l, LayerPlan.Layer what, Letterbox box)
    {
        EnsureTarget(l);
        Raylib.BeginTextureMode(l.Target);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        // Colour blended as usual, alpha accumulated: the texture ends up holding premultiplied colour.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        // The texture is the viewport: the letterbox offset drops out.
        var camera = new Camera2D { Offset = Vector2.Zero, Target = Vector2.Zero, Rotation = 0, Zoom = box.Scale * Supersample };
        Raylib.BeginMode2D(camera);
        if (what.Backdrop) _renderer.DrawBackdrop();
        for (int i = 0; i < what.Objects.Count; i++) _renderer.DrawObject(what.Objects[i]);
        if (what.Overlay) _overlay.Draw();
        Raylib.EndMode2D();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();

        // Filtered down once, here, rather than every frame: each texel of the copy is the mean of four.
        Raylib.BeginTextureMode(l.Resolved);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        var big = l.Target.Texture;
        Raylib.DrawTexturePro(big, new Rectangle(0, 0, big.Width, -big.Height),
            new Rectangle(0, 0, l.Resolved.Texture.Width, l.Resolved.Texture.Height), Vector2.Zero, 0, Color.White);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        FindBands(l, what, box);
        LayersDrawn++;
    }

    /// <summary>
    /// The rows a layer covers: each object's rectangle (a label's letters where they run past it), padded
    /// for outlines and smoothing, merged. The bottom layer is the backdrop: all of it, opaque.
    /// </summary>
    private void FindBands(Layer l, LayerPlan.Layer what, Letterbox box)
    {
        l.Bands.Clear();
        float height = l.Resolved.Texture.Height;
        if (what.Backdrop || (what.Overlay && (_overlay.Board.Modal || _overlay.Board.ShownNotice is not null)))
        {
            l.Bands.Add((0, height));
            return;
        }
        const float pad = 12;   // virtual pixels: outlines, knobs, smoothing
        _spans.Clear();
        for (int i = 0; i < what.Objects.Count; i++)
        {
            var o = what.Objects[i];
            var r = Layout.RectOf(o);
            // What the renderer draws of it: its rectangle (a picture, a placeholder, a slider), unless it is
            // a container or a label, sound or empty object, which show only their letters if anything.
            bool rect = o.GetComponent<Slider>() is not null ||
                ((o.Kind is not ("label" or "sound" or "empty") || o.GetComponent<Engine.Image>() is not null) && !DrawList.IsContainer(o, r));
            float top = rect ? r.Y : float.MaxValue, bottom = rect ? r.Y + r.Height : float.MinValue;
            for (int c = 0; c < o.Components.Count; c++)
                if (o.Components[c] is Label label)
                {
                    var verts = label.GetGeometry().Vertices;
                    for (int v = 0; v < verts.Length; v++)
                    {
                        top = Math.Min(top, r.Y + verts[v].Position.Y);
                        bottom = Math.Max(bottom, r.Y + verts[v].Position.Y);
                    }
                }
            if (top > bottom) continue;
            // A shaking object's picture is offset from its rectangle.
            top += Math.Min(0, o.ShakeOffset.Y) - pad;
            bottom += Math.Max(0, o.ShakeOffset.Y) + pad;
            _spans.Add((top, bottom));
        }
        if (what.Overlay)
        {
            var banners = _overlay.Board.Banners;
            for (int i = 0; i < banners.Count; i++)
            {
                var r = ServiceOverlay.BannerRect(banners[i].Position);
                _spans.Add((r.Y - pad, r.Y + r.Height + pad));
            }
        }
        _spans.Sort(static (a, b) => a.Top.CompareTo(b.Top));
        for (int i = 0; i < _spans.Count; i++)
        {
            float top = Math.Clamp(MathF.Floor(_spans[i].Top * box.Scale), 0, height);
            float bottom = Math.Clamp(MathF.Ceiling(_spans[i].Bottom * box.Scale), 0, height);
            if (bottom <= top) continue;
            if (l.Bands.Count > 0 && top <= l.Bands[^1].Bottom) l.Bands[^1] = (l.Bands[^1].Top, Math.Max(bottom, l.Bands[^1].Bottom));
            else l.Bands.Add((top, bottom));
        }
    }

    private readonly List<(float Top, float Bottom)> _spans = new();

    /// <summary>Copies a layer's rows onto the target, pixel for pixel; the backdrop layer without blending at all.</summary>
    private static void Compose(Layer l, LayerPlan.Layer what, Rect view)
    {
        if (!l.Loaded || !what.Valid || l.Bands.Count == 0) return;
        // Raylib's own shader for the copy: the smooth shapes' would work out a distance for every pixel of the band.
        Raylib.EndShaderMode();
        var tex = l.Resolved.Texture;
        if (what.Backdrop)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
        }
        else Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        for (int i = 0; i < l.Bands.Count; i++)
        {
            var (top, bottom) = l.Bands[i];
            // Render textures are stored bottom-up: a negative source height flips the rows back.
            Raylib.DrawTexturePro(tex, new Rectangle(0, tex.Height - bottom, tex.Width, -(bottom - top)),
                new Rectangle(view.X, view.Y + top, tex.Width, bottom - top), Vector2.Zero, 0, Color.White);
        }
        if (what.Backdrop)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        else Raylib.EndBlendMode();
    }

    private static void Begin(Letterbox box, Vector2 nudge, int scale)
    {
        var view = box.Viewport;
        var camera = new Camera2D { Offset = new Vector2(box.OffsetX, box.OffsetY) + nudge, Target = Vector2.Zero, Rotation = 0, Zoom = box.Scale * scale };
        Raylib.BeginScissorMode((int)view.X, (int)view.Y, (int)MathF.Ceiling(view.Width), (int)MathF.Ceiling(view.Height));
        Raylib.BeginMode2D(camera);
    }

    private static void End()
    {
        Raylib.EndMode2D();
        Raylib.EndScissorMode();
    }

    private void Resize(int w, int h)
    {
        _width = w;
        _height = h;
        foreach (var l in _layers)
        {
            if (l.Loaded) { Raylib.UnloadRenderTexture(l.Target); Raylib.UnloadRenderTexture(l.Resolved); }
            l.Loaded = false;
        }
        _plan.Forget();
    }

    private void EnsureTarget(Layer l)
    {
        if (l.Loaded) return;
        l.Target = ColourTarget(_width, _height);
        Raylib.SetTextureFilter(l.Target.Texture, TextureFilter.Bilinear);
        l.Resolved = ColourTarget(_width / Supersample, _height / Supersample);
        Raylib.SetTextureFilter(l.Resolved.Texture, TextureFilter.Point);
        l.Loaded = true;
    }

    /// <summary>
    /// A render target with a colour texture only: raylib's own also attaches a depth buffer, which flat 2D
    /// layers never use and which costs about half of a target's making under a software GL. It unloads as
    /// raylib's does (the framebuffer frees whatever is attached to it).
    /// </summary>
    private static unsafe RenderTexture2D ColourTarget(int width, int height)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return Raylib.LoadRenderTexture(width, height);
        Rlgl.EnableFramebuffer(fbo);
        uint tex = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(tex);
            return Raylib.LoadRenderTexture(width, height);
        }
        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = tex, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
    }

    public void Dispose()
    {
        foreach (var l in _layers)
            if (l.Loaded) { Raylib.UnloadRenderTexture(l.Target); Raylib.UnloadRenderTexture(l.Resolved); }
        _layers.Clear();
    }
}
