using Raylib_cs;
using YuraneDiary.Engine;

namespace YuraneDiary.Desktop;

/// <summary>
/// Pictures from content/images/NAME.png, found once at start and loaded on first use. Names match
/// exactly (case included), as on Linux; a missing file gives the placeholder, a broken one is logged once.
/// </summary>
public sealed class PictureCache : IDisposable
{
    private readonly Dictionary<string, string> _files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D> _loaded = new(StringComparer.Ordinal);
    private readonly HashSet<string> _broken = new(StringComparer.Ordinal);
    private readonly IDiagnosticLog _log;

    public PictureCache(string contentFolder, IDiagnosticLog log)
    {
        _log = log;
        var folder = Path.Combine(contentFolder, "images");
        if (!Directory.Exists(folder)) return;
        foreach (var f in Directory.EnumerateFiles(folder, "*.png", SearchOption.AllDirectories))
        {
            var name = Path.GetFileNameWithoutExtension(f);
            if (!_files.TryAdd(name, f)) _log.Warn($"{f}: a second picture named '{name}'; using {_files[name]}");
        }
        foreach (var g in _files.Keys.GroupBy(k => k, StringComparer.OrdinalIgnoreCase).Where(g => g.Count() > 1))
            _log.Warn($"{folder}: pictures {string.Join(", ", g)} differ only in case");
    }

    public int FileCount => _files.Count;
    public int LoadedCount => _loaded.Count;

    /// <summary>The picture's texture; false when there is no usable file (draw the placeholder).</summary>
    public bool TryGet(string name, out Texture2D texture)
    {
        if (_loaded.TryGetValue(name, out texture)) return true;
        if (!_files.TryGetValue(name, out var path) || _broken.Contains(name)) return false;
        // The decoder trusts the file; a damaged one is refused by our own check first.
        if (MediaFileCheck.Png(ReadOrEmpty(path)) is { } damage)
        {
            _broken.Add(name);
            _log.Error($"{path}: {damage}; showing a placeholder");
            return false;
        }
        texture = Raylib.LoadTexture(path);
        if (texture.Id == 0)
        {
            _broken.Add(name);
            _log.Error($"{path}: the picture cannot be read; showing a placeholder");
            return false;
        }
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        _loaded[name] = texture;
        return true;
    }

    private static byte[] ReadOrEmpty(string path)
    {
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
    }

    /// <summary>Unloads every picture that no live object uses (the game's "release unused assets").</summary>
    public void ReleaseUnused(IReadOnlyList<SceneObject> objects)
    {
        var used = new HashSet<string>(StringComparer.Ordinal);
        foreach (var o in objects)
        {
            used.Add(o.Name);
            if (o.GetComponent<Engine.Image>() is { } img) used.Add(img.PictureName);
        }
        foreach (var name in _loaded.Keys.ToArray())
        {
            if (used.Contains(name)) continue;
            Raylib.UnloadTexture(_loaded[name]);
            _loaded.Remove(name);
        }
    }

    public void Dispose()
    {
        foreach (var t in _loaded.Values) Raylib.UnloadTexture(t);
        _loaded.Clear();
    }
}
