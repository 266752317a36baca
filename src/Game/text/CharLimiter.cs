using System.Runtime.InteropServices;
using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// Keeps only the first <see cref="NumberOfLetters"/> letters of its label's geometry (four vertices a
/// letter); -1 leaves the geometry whole.
/// </summary>
public sealed class CharLimiter : LabelMeshModifier
{
    // Shared by every limiter: only one rewrite runs at a time and the reveal rewrites every frame,
    // so the copies live here and only ever grow.
    private static readonly List<UIVertex> tmpVertices = new();
    private static readonly UIVertex[] tmpVerticesQuad = new UIVertex[4];

    private int m_NumberOfLetters = -1;

    public int NumberOfLetters
    {
        get => m_NumberOfLetters;
        set
        {
            // The reveal sets the count every frame; only a change is worth a rebuild.
            if (m_NumberOfLetters == value) return;
            m_NumberOfLetters = value;
            MarkLabelDirty();
        }
    }

    public override void ModifyMesh(Mesh mesh)
    {
        if (!IsActiveAndEnabled || m_NumberOfLetters == -1) return;
        int n = MeshCopy.Into(mesh, tmpVertices);
        var copy = CollectionsMarshal.AsSpan(tmpVertices);
        // Long: a huge count means "everything", not an overflow to nothing.
        long limit = (long)m_NumberOfLetters * 4;
        mesh.Clear();
        if (limit < 1) return;
        for (int i = 0; i < limit && i < n; i++)
        {
            tmpVerticesQuad[i & 3] = copy[i];
            if ((i & 3) == 3) mesh.AddQuad(tmpVerticesQuad);
        }
    }

    public override string ToString() => $"CharLimiter on {Object?.Name}: {(m_NumberOfLetters < 0 ? "no limit" : $"{m_NumberOfLetters} letters")}";
}

/// <summary>Sets the opacity of one letter of its label's geometry; -1 leaves the geometry as it is.</summary>
public sealed class CharFader : LabelMeshModifier
{
    // A separate pair from the limiter's: both rewrite the same mesh one after the other.
    private static readonly List<UIVertex> tmpVertices = new();
    private static readonly UIVertex[] tmpVerticesQuad = new UIVertex[4];

    private int charIndex = -1;
    private byte alpha;

    public int CharIndex => charIndex;
    public byte Alpha => alpha;

    /// <summary>Gives letter <paramref name="index"/> the opacity <paramref name="a"/> (0..255) from the next rebuild on.</summary>
    public void SetCharAlpha(int index, byte a)
    {
        charIndex = index;
        alpha = a;
        MarkLabelDirty();
    }

    public override void ModifyMesh(Mesh mesh)
    {
        if (!IsActiveAndEnabled || charIndex == -1) return;
        if (mesh.Count <= 0) { mesh.Clear(); return; }
        int n = MeshCopy.Into(mesh, tmpVertices);
        var copy = CollectionsMarshal.AsSpan(tmpVertices);
        mesh.Clear();
        for (int i = 0; i < n; i++)
        {
            tmpVerticesQuad[i & 3] = copy[i];
            if (i / 4 == charIndex) tmpVerticesQuad[i & 3].A = alpha;
            if ((i & 3) == 3) mesh.AddQuad(tmpVerticesQuad);
        }
    }

    public override string ToString() => $"CharFader on {Object?.Name}: {(charIndex < 0 ? "no letter" : $"letter {charIndex} at {alpha}")}";
}

internal static class MeshCopy
{
    /// <summary>Copies the mesh's vertices to the front of <paramref name="copy"/>, growing it with default vertices; returns the count.</summary>
    public static int Into(Mesh mesh, List<UIVertex> copy)
    {
        var src = mesh.Vertices;
        while (copy.Count < src.Length) copy.Add(default);
        src.CopyTo(CollectionsMarshal.AsSpan(copy));
        return src.Length;
    }
}

/// <summary>A rewrite of its label's geometry; switching it on or off asks the label to rebuild, so the change shows.</summary>
public abstract class LabelMeshModifier : Component, IMeshModifier
{
    private Label? _label;

    public abstract void ModifyMesh(Mesh mesh);

    protected override void OnEnable() => MarkLabelDirty();
    protected override void OnDisable() => MarkLabelDirty();
    protected override void OnCloned() => _label = null;

    protected void MarkLabelDirty()
    {
        _label ??= Object.GetComponent<Label>();
        _label?.SetVerticesDirty();
    }
}
