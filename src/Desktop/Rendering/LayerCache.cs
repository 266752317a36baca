using System.Numerics;
using Raylib_cs;
using YuraneDiary.Engine;

namespace YuraneDiary.Desktop;

/// <summary>
/// Draws the frame as layers. The draw list is cut at every object that is animating (a line coming in,
/// a fade, a shake): those are drawn afresh each frame, and each run of still objects between them is kept
/// in a render texture that is drawn again only when one of its objects changed. The kept layers are
/// drawn at twice the viewport's size and filtered down, which gives their rounded cards and circles
/// smooth edges without a multisampled window (under a software rasteriser the window's MSAA cost more
/// than all the rest of a frame). Layers hold premultiplied colour, so a layer over another composes
/// exactly as drawing them one on the other would.
/// </summary>
public sealed class LayerCache : IDisposable
{
    public const int Supersample = 2;
    /// <summary>Render textures kept at most; further still runs in a frame are drawn directly.</summary>
    public const int MaxLayers = 4;

    // GL blend factors and equation (rlgl passes them through).
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private sealed class Layer
    {
        /// <summary>Drawn at twice the size, then filtered once into <see cref="Resolved"/>, which frames copy pixel for pixel.</summary>
        public RenderTexture2D Target, Resolved;
        public bool Loaded;
        /// <summary>Rows of the viewport (window pixels, top down) that hold anything: frames copy only those.</summary>
        public readonly List<(float Top, float Bottom)> Bands = new();
        public bool Valid;
        public bool Backdrop, Overlay;
        public long Board;
        public readonly List<SceneObject> Objects = new();
        public readonly List<long> Versions = new();
    }

    /// <summary>One piece of the frame: a kept layer, or one object drawn directly.</summary>
    private readonly struct Piece(int layer, int item)
    {
        public readonly int Layer = layer, Item = item;
    }

    private readonly SceneRenderer _renderer;
    private readonly ServiceOverlay _overlay;
    private readonly List<Layer> _layers = new();
    private readonly List<Piece> _pieces = new();
    private readonly List<bool> _animating = new();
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

        Plan(list);
        // First every stale layer into its texture, then the frame from the pieces in order.
        for (int k = 0; k < _layers.Count; k++)
            if (!_layers[k].Valid && _layers[k].Objects.Count + (_layers[k].Backdrop ? 1 : 0) + (_layers[k].Overlay ? 1 : 0) > 0) Render(_layers[k], box, list);

        var items = list.Items;
        for (int i = 0; i < _pieces.Count; i++)
        {
            var p = _pieces[i];
            if (p.Layer >= 0) Compose(_layers[p.Layer], view);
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

    /// <summary>Everything drawn straight onto the target, as one layer would be.</summary>
    public void DrawDirect(Letterbox box, DrawList list, Vector2 nudge)
    {
        Begin(box, nudge * box.Scale, 1);
        _renderer.Draw(list);
        _overlay.Draw();
        End();
    }

    /// <summary>
    /// Cuts the frame into pieces: the backdrop (item -1), the draw list, the stand-ins (item n). An
    /// animating object is a piece of its own; each run of still ones between is the next layer, compared
    /// with what that layer holds: its objects, each object's version with its parents', the board's.
    /// </summary>
    private void Plan(DrawList list)
    {
        var items = list.Items;
        _pieces.Clear();
        _animating.Clear();
        for (int i = 0; i < items.Count; i++) _animating.Add(AnimatingInChain(items[i]));

        int layer = 0;
        int i0 = -1;
        while (i0 <= items.Count)
        {
            if (i0 >= 0 && i0 < items.Count && _animating[i0]) { _pieces.Add(new Piece(-1, i0)); i0++; continue; }
            // A run of still pieces from i0.
            int end = i0;
            while (end <= items.Count && (end < 0 || end == items.Count || !_animating[end])) end++;
            if (layer >= MaxLayers)
            {
                for (int k = i0; k < end; k++) _pieces.Add(new Piece(-1, k));
            }
            else
            {
                Claim(layer, list, i0, end);
                _pieces.Add(new Piece(layer, -1));
                layer++;
            }
            i0 = end;
        }
        // Layers no longer used this frame keep their textures for the next scene, but not their contents.
        for (int k = layer; k < _layers.Count; k++) { _layers[k].Valid = false; _layers[k].Objects.Clear(); _layers[k].Versions.Clear(); _layers[k].Backdrop = _layers[k].Overlay = false; }
    }

    /// <summary>Makes layer k hold the still pieces [from, end); it stays valid when they are the same as when it was drawn.</summary>
    private void Claim(int k, DrawList list, int from, int end)
    {
        while (_layers.Count <= k) _layers.Add(new Layer());
        var l = _layers[k];
        var items = list.Items;
        bool backdrop = from < 0, overlay = end > items.Count;
        int first = Math.Max(0, from), last = Math.Min(items.Count, end);
        bool same = l.Valid && l.Backdrop == backdrop && l.Overlay == overlay && l.Objects.Count == last - first
            && (!overlay || l.Board == _overlay.Board.Version);
        for (int i = first; same && i < last; i++)
            same = ReferenceEquals(l.Objects[i - first], items[i]) && l.Versions[i - first] == VersionInChain(items[i]);
        if (same) return;
        l.Valid = false;
        l.Backdrop = backdrop;
        l.Overlay = overlay;
        l.Board = _overlay.Board.Version;
        l.Objects.Clear();
        l.Versions.Clear();
        for (int i = first; i < last; i++) { l.Objects.Add(items[i]); l.Versions.Add(VersionInChain(items[i])); }
    }

    private void Render(Layer l, Letterbox box, DrawList list)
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
        if (l.Backdrop) _renderer.DrawBackdrop();
        for (int i = 0; i < l.Objects.Count; i++) _renderer.DrawObject(l.Objects[i]);
        if (l.Overlay) _overlay.Draw();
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
        FindBands(l, box);
        l.Valid = true;
        LayersDrawn++;
    }

    /// <summary>
    /// The rows a layer covers: each object's rectangle (a label's letters where they run past it), padded
    /// for outlines and smoothing, merged. The bottom layer is the backdrop: all of it, opaque.
    /// </summary>
    private void FindBands(Layer l, Letterbox box)
    {
        l.Bands.Clear();
        float height = l.Resolved.Texture.Height;
        if (l.Backdrop || (l.Overlay && (_overlay.Board.Modal || _overlay.Board.ShownNotice is not null)))
        {
            l.Bands.Add((0, height));
            return;
        }
        const float pad = 12;   // virtual pixels: outlines, knobs, smoothing
        _spans.Clear();
        for (int i = 0; i < l.Objects.Count; i++)
        {
            var o = l.Objects[i];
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
        if (l.Overlay)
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
    private static void Compose(Layer l, Rect view)
    {
        if (!l.Loaded || !l.Valid || l.Bands.Count == 0) return;
        var tex = l.Resolved.Texture;
        if (l.Backdrop)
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
        if (l.Backdrop)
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

    private static bool AnimatingInChain(SceneObject o)
    {
        // A movie's picture moves by itself, frame after frame, with no change of the object's own.
        for (var p = o; p is not null; p = p.Parent) if (p.Animating || p.Kind == "movie") return true;
        return false;
    }

    /// <summary>An object's look depends on its parents' (position, opacity, active state): their versions count too.</summary>
    private static long VersionInChain(SceneObject o)
    {
        long v = 0;
        for (var p = o; p is not null; p = p.Parent) v = unchecked(v * 31 + p.Version);
        return v;
    }

    private void Resize(int w, int h)
    {
        _width = w;
        _height = h;
        foreach (var l in _layers)
        {
            if (l.Loaded) { Raylib.UnloadRenderTexture(l.Target); Raylib.UnloadRenderTexture(l.Resolved); }
            l.Loaded = false;
            l.Valid = false;
        }
    }

    private void EnsureTarget(Layer l)
    {
        if (l.Loaded) return;
        l.Target = Raylib.LoadRenderTexture(_width, _height);
        Raylib.SetTextureFilter(l.Target.Texture, TextureFilter.Bilinear);
        l.Resolved = Raylib.LoadRenderTexture(_width / Supersample, _height / Supersample);
        Raylib.SetTextureFilter(l.Resolved.Texture, TextureFilter.Point);
        l.Loaded = true;
    }

    public void Dispose()
    {
        foreach (var l in _layers)
            if (l.Loaded) { Raylib.UnloadRenderTexture(l.Target); Raylib.UnloadRenderTexture(l.Resolved); }
        _layers.Clear();
    }
}
