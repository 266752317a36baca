namespace YuraneDiary.Engine;

/// <summary>
/// The persistent key-value store: ints and floats under case-sensitive keys. Writes change memory at
/// once; <see cref="Save"/> commits them. A read of a missing key, or of a key holding the other type,
/// gives the caller's default.
/// </summary>
public interface IKeyValueStore
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    bool HasKey(string key);
    void Save();
    void DeleteAll();
    /// <summary>Every key with its value (int or float), sorted by key.</summary>
    IEnumerable<KeyValuePair<string, object>> Entries { get; }
}
