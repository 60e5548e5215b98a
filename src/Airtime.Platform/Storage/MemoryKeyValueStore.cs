/*
 * Keeps ints, floats and strings in three separate dictionaries, so one key can hold a value of
 * each type without a clash. Reading an absent key gives zero, an empty string or the caller's
 * default, and stores nothing. Batch snapshots all three before running its writes and puts them
 * back if the writes throw.
 */
using Airtime.Platform.Engine;

namespace Airtime.Platform.Storage;

/// <summary>An in-memory store for tests and tools: same rules as the saved one, nothing kept on disk.</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);

    public int GetInt(string key) => GetInt(key, 0);

    public int GetInt(string key, int defaultValue) => _ints.TryGetValue(key, out int v) ? v : defaultValue;

    public void SetInt(string key, int value) => _ints[key] = value;

    public float GetFloat(string key) => _floats.TryGetValue(key, out float v) ? v : 0f;

    public void SetFloat(string key, float value) => _floats[key] = value;

    public string GetString(string key) => _strings.TryGetValue(key, out string? v) ? v : string.Empty;

    /// <summary>A batch that throws leaves the store as it was before the batch began.</summary>
    public void Batch(Action writes)
    {
        ArgumentNullException.ThrowIfNull(writes);
        // Shallow copies are enough, as numbers and strings cannot change in place. A nested batch
        // takes its own snapshot, so its failure, if the outer batch catches it, undoes only the
        // inner writes.
        var ints = new Dictionary<string, int>(_ints, StringComparer.Ordinal);
        var floats = new Dictionary<string, float>(_floats, StringComparer.Ordinal);
        var strings = new Dictionary<string, string>(_strings, StringComparer.Ordinal);
        try
        {
            writes();
        }
        catch
        {
            Restore(_ints, ints);
            Restore(_floats, floats);
            Restore(_strings, strings);
            throw;
        }

        static void Restore<T>(Dictionary<string, T> live, Dictionary<string, T> before)
        {
            // Clearing first removes keys the batch added; copying alone would only reset the old
            // ones.
            live.Clear();
            foreach (var (k, v) in before)
            {
                live[k] = v;
            }
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        _strings[key] = value;
    }
}
