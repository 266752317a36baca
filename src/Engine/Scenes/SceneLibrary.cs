/*
 * Turns a scene name into a compiled SceneDefinition. The constructor maps the folder's files to
 * names, Register adds JSON text from code, and Get looks for a compiled result first, then
 * registered text, then a file, and compiles what it finds. Results are kept by name, broken ones
 * included, so only Register makes a name compile again.
 */
namespace YuraneDiary.Engine;

/// <summary>
/// Scene definitions by exact, case-sensitive name: files "NAME.json" in one folder, plus scenes
/// registered in code (tests use small fixture scenes). Each file is compiled once and kept.
/// </summary>
public sealed class SceneLibrary
{
    private readonly Dictionary<string, string> _files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _inline = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneDefinition> _compiled = new(StringComparer.Ordinal);

    public SceneLibrary(ComponentRegistry registry, string? folder = null)
    {
        Registry = registry;
        Folder = folder;
        // The folder is scanned once, here: a file added later is not found, and a missing folder
        // leaves the library without files.
        if (folder is not null && Directory.Exists(folder))
            foreach (var f in Directory.EnumerateFiles(folder, "*.json"))
                _files[Path.GetFileNameWithoutExtension(f)] = f;
    }

    public ComponentRegistry Registry { get; }
    public string? Folder { get; }

    public IEnumerable<string> Names => _files.Keys.Concat(_inline.Keys).Distinct().OrderBy(n => n, StringComparer.Ordinal);

    public bool Contains(string name) => _files.ContainsKey(name) || _inline.ContainsKey(name);

    /// <summary>Adds or replaces a scene given as JSON text.</summary>
    public void Register(string name, string json)
    {
        _inline[name] = json;
        // Without this, Get would go on returning the result of the older text, or of a file with
        // the same name.
        _compiled.Remove(name);
    }

    /// <summary>The compiled scene, or null with a message saying what is wrong and where.</summary>
    public SceneDefinition? Get(string name, out string? error)
    {
        error = null;
        if (_compiled.TryGetValue(name, out var def))
            return def.Errors.Count == 0 ? def : Fail(def, out error);
        byte[] json;
        string source;
        // Registered text is looked up before the files, so it hides a file of the same name.
        if (_inline.TryGetValue(name, out var inline)) { json = System.Text.Encoding.UTF8.GetBytes(inline); source = $"scene '{name}'"; }
        else if (_files.TryGetValue(name, out var file))
        {
            source = Path.Combine("scenes", Path.GetFileName(file));
            // A failed read is not kept, so the next Get tries the file again.
            try { json = File.ReadAllBytes(file); }
            catch (IOException e) { error = $"{source}: cannot be read: {e.Message}"; return null; }
            catch (UnauthorizedAccessException e) { error = $"{source}: cannot be read: {e.Message}"; return null; }
        }
        else
        {
            var near = Names.FirstOrDefault(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase));
            error = near is null ? $"no scene named '{name}'" : $"no scene named '{name}' (there is '{near}': scene names are case-sensitive)";
            return null;
        }
        def = SceneDefinition.Parse(name, json, source, Registry);
        // Kept before its errors are checked, so a broken scene is not parsed again on each
        // request.
        _compiled[name] = def;
        return def.Errors.Count == 0 ? def : Fail(def, out error);
    }

    private static SceneDefinition? Fail(SceneDefinition def, out string error)
    {
        error = string.Join(Environment.NewLine, def.Errors);
        return null;
    }
}
