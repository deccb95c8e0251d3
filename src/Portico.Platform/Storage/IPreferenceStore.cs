namespace Portico.Platform.Storage;

/// <summary>
/// Persistent key-value store of texts and 32-bit integers. Keys compare exactly.
/// An absent key reads as the empty text or 0. Writes are durable on return.
/// </summary>
public interface IPreferenceStore
{
    bool Has(string key);
    string GetString(string key);
    int GetInt(string key);
    void SetString(string key, string value);
    void SetInt(string key, int value);
    void Delete(string key);
    void DeleteAll();
}
