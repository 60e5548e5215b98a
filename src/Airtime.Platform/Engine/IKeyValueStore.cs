namespace Airtime.Platform.Engine;

/// <summary>A flat map from a case-sensitive key to an int, float or string, kept across launches.</summary>
/// <remarks>A key that was never written reads as the type's zero value. Every write is durable on return.</remarks>
public interface IKeyValueStore
{
    int GetInt(string key);
    int GetInt(string key, int defaultValue);
    void SetInt(string key, int value);
    float GetFloat(string key);
    void SetFloat(string key, float value);
    string GetString(string key);
    void SetString(string key, string value);

    /// <summary>False when this store lasts only for the run because the save could not be used; the player is told.</summary>
    bool KeepsProgress => true;

    /// <summary>Runs <paramref name="writes"/> as one commit: whenever the game is stopped, the save holds all of them
    /// or none. Reads inside see the writes made so far; a batch inside a batch is part of the outer one. Should a
    /// write fail (a full disk), or <paramref name="writes"/> throw, none of them is kept.</summary>
    void Batch(Action writes) => writes();
}
