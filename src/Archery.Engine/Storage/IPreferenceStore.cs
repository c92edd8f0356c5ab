namespace Archery.Engine;

/// <summary>Key–value store of integers and strings. An absent key reads 0 (or the empty string).</summary>
public interface IPreferenceStore
{
    int GetInt(string key);
    void SetInt(string key, int value);
    string GetString(string key);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    /// <summary>Writes pending changes to disk now.</summary>
    void Save();
}
