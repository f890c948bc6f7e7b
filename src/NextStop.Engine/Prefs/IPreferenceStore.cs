namespace NextStop.Engine;

/// <summary>Persistent typed values by case-sensitive string key.</summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue = 0);

    float GetFloat(string key, float defaultValue = 1f);

    void SetInt(string key, int value);

    void SetFloat(string key, float value);

    /// <summary>A text value (a key binding's name, say); <paramref name="defaultValue"/> when none is stored.</summary>
    string? GetString(string key, string? defaultValue = null);

    void SetString(string key, string value);

    bool HasKey(string key);

    /// <summary>Why values written now do not reach lasting storage, in a player's words; null while they do.</summary>
    string? NotSavingReason => null;

    /// <summary>Where a damaged file found at start was kept before the store started afresh; null when none was.</summary>
    string? DamagedKeptAs => null;

    /// <summary>True when only some values were lost (the rest were read); the file as it was is at <see cref="DamagedKeptAs"/>.</summary>
    bool DamagedPartly => false;
}

/// <summary>A store that lives only as long as the process; what tests use.</summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    protected readonly Dictionary<string, int> Ints = new(StringComparer.Ordinal);
    protected readonly Dictionary<string, float> Floats = new(StringComparer.Ordinal);
    protected readonly Dictionary<string, string> Strings = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue = 0) => Ints.TryGetValue(key, out var v) ? v : defaultValue;

    public float GetFloat(string key, float defaultValue = 1f) => Floats.TryGetValue(key, out var v) ? v : defaultValue;

    public string? GetString(string key, string? defaultValue = null) => Strings.TryGetValue(key, out var v) ? v : defaultValue;

    public virtual void SetInt(string key, int value)
    {
        Floats.Remove(key);
        Strings.Remove(key);
        Ints[key] = value;
    }

    public virtual void SetFloat(string key, float value)
    {
        Ints.Remove(key);
        Strings.Remove(key);
        Floats[key] = value;
    }

    public virtual void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Ints.Remove(key);
        Floats.Remove(key);
        Strings[key] = value;
    }

    public bool HasKey(string key) => Ints.ContainsKey(key) || Floats.ContainsKey(key) || Strings.ContainsKey(key);

    public virtual string? NotSavingReason => null;

    public virtual string? DamagedKeptAs => null;

    public virtual bool DamagedPartly { get => false; protected set { } }

    public IReadOnlyDictionary<string, int> IntValues => Ints;

    public IReadOnlyDictionary<string, float> FloatValues => Floats;

    public IReadOnlyDictionary<string, string> StringValues => Strings;
}

/// <summary>A store kept in memory for a run that cannot save at all; it says why, as a failing file store does.</summary>
public sealed class UnsavedPreferenceStore(string reason) : MemoryPreferenceStore
{
    public override string? NotSavingReason => reason;
}
