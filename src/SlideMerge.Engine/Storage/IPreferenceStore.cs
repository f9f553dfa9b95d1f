namespace SlideMerge.Engine.Storage;

/// <summary>The device's small key-value store: texts and integers by key.</summary>
public interface IPreferenceStore
{
    string GetString(string key, string defaultValue = "");
    int GetInt(string key, int defaultValue = 0);
    void SetString(string key, string value);
    void SetInt(string key, int value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Writes pending changes to their backing storage, if any.</summary>
    void Save();
}
