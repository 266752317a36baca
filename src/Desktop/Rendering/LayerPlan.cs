using YuraneDiary.Engine;

namespace YuraneDiary.Desktop;

/// <summary>
/// How a frame is cut into kept layers and objects drawn afresh, and which kept layers must be drawn
/// again: the part of <see cref="LayerCache"/> that needs no GL. The frame is the backdrop (item -1),
/// the draw list (items 0 to n-1) and the service stand-ins (item n). Every animating object is a piece
/// of its own; each run of still items between them is the next layer. A layer is kept while it holds
/// the very same objects in the same order, each of them and each of their parents at the same version
/// (and, for the top layer with the stand-ins, the same board); otherwise it is drawn again.
/// </summary>
public sealed class LayerPlan
{
    /// <summary>Layers kept at most; further still runs in a frame are drawn directly.</summary>
    public const int MaxLayers = 4;

    /// <summary>One piece of the frame: a kept layer (<see cref="Layer"/> at least 0), or one item drawn directly.</summary>
    public readonly record struct Piece(int Layer, int Item)
    {
        public bool IsLayer => Layer >= 0;
    }

    public sealed class Layer
    {
        internal Layer() { }

        /// <summary>Its picture is up to date (drawn since its contents last changed).</summary>
        public bool Valid { get; internal set; }
        public bool Backdrop { get; internal set; }
        public bool Overlay { get; internal set; }
        internal long Board;
        internal readonly List<SceneObject> Items = new();
        /// <summary>Every object a layer's picture depends on, its items and their parents, with the version it was at.</summary>
        internal readonly List<(SceneObject Object, long Version)> Chains = new();

        public IReadOnlyList<SceneObject> Objects => Items;
        public bool Empty => Items.Count == 0 && !Backdrop && !Overlay;
        /// <summary>Has something to show and its picture is out of date.</summary>
        public bool NeedsDrawing => !Valid && !Empty;

        internal void Clear()
        {
            Valid = false;
            Backdrop = Overlay = false;
            Items.Clear();
            Chains.Clear();
        }
    }

    private readonly List<Layer> _layers = new();
    private readonly List<Piece> _pieces = new();
    private readonly List<bool> _animating = new();

    /// <summary>This frame's pieces in drawing order.</summary>
    public IReadOnlyList<Piece> Pieces => _pieces;
    /// <summary>Every layer made so far (those past <see cref="LayersUsed"/> are empty this frame).</summary>
    public IReadOnlyList<Layer> Layers => _layers;
    public int LayersUsed { get; private set; }

    /// <summary>Whether an item is drawn afresh each frame: it or a parent is animating, or it is a movie (whose picture moves by itself).</summary>
    public static bool IsAnimating(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent) if (p.Animating || p.Kind == "movie") return true;
        return false;
    }

    /// <summary>Cuts this frame's items into pieces and compares each layer with what it holds.</summary>
    public void Plan(IReadOnlyList<SceneObject> items, long board)
    {
        _pieces.Clear();
        _animating.Clear();
        for (int i = 0; i < items.Count; i++) _animating.Add(IsAnimating(items[i]));

        int layer = 0;
        int from = -1;
        while (from <= items.Count)
        {
            if (from >= 0 && from < items.Count && _animating[from]) { _pieces.Add(new Piece(-1, from)); from++; continue; }
            // A run of still pieces from here: the backdrop and the stand-ins are always still.
            int end = from;
            while (end <= items.Count && (end < 0 || end == items.Count || !_animating[end])) end++;
            if (layer >= MaxLayers)
                for (int k = from; k < end; k++) _pieces.Add(new Piece(-1, k));
            else
            {
                Claim(layer, items, from, end, board);
                _pieces.Add(new Piece(layer, -1));
                layer++;
            }
            from = end;
        }
        LayersUsed = layer;
        // Layers not used this frame keep nothing: their textures stay for the next screen, not their pictures.
        for (int k = layer; k < _layers.Count; k++) _layers[k].Clear();
    }

    /// <summary>The layer's picture has been drawn from its contents.</summary>
    public void Drawn(int layer) => _layers[layer].Valid = true;

    /// <summary>Every layer's picture is out of date (the window changed size, the textures were made again).</summary>
    public void Forget()
    {
        foreach (var l in _layers) l.Valid = false;
    }

    /// <summary>Makes layer k hold the still items [from, end); it stays valid when they are the same as when it was drawn.</summary>
    private void Claim(int k, IReadOnlyList<SceneObject> items, int from, int end, long board)
    {
        while (_layers.Count <= k) _layers.Add(new Layer());
        var l = _layers[k];
        bool backdrop = from < 0, overlay = end > items.Count;
        int first = Math.Max(0, from), last = Math.Min(items.Count, end);
        if (l.Valid && Same(l, items, first, last, backdrop, overlay, board)) return;
        l.Clear();
        l.Backdrop = backdrop;
        l.Overlay = overlay;
        l.Board = board;
        for (int i = first; i < last; i++)
        {
            l.Items.Add(items[i]);
            for (var p = items[i]; p is not null; p = p.Parent) l.Chains.Add((p, p.Version));
        }
    }

    private static bool Same(Layer l, IReadOnlyList<SceneObject> items, int first, int last, bool backdrop, bool overlay, long board)
    {
        if (l.Backdrop != backdrop || l.Overlay != overlay || (overlay && l.Board != board) || l.Items.Count != last - first) return false;
        int at = 0;
        for (int i = first; i < last; i++)
        {
            if (!ReferenceEquals(l.Items[i - first], items[i])) return false;
            // The same parents, in the same order, each at the version it was drawn at.
            for (var p = items[i]; p is not null; p = p.Parent, at++)
                if (at >= l.Chains.Count || !ReferenceEquals(l.Chains[at].Object, p) || l.Chains[at].Version != p.Version) return false;
        }
        return at == l.Chains.Count;
    }
}
