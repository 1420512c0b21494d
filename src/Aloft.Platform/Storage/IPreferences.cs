namespace Aloft.Platform.Storage;

/// <summary>
/// The persistent key-value preferences store: 32-bit integers and floats by case-sensitive key.
/// Reading an absent key gives 0 (or 0.0). Each write is handed to the store at once.
/// </summary>
public interface IPreferences
{
    bool HasKey(string key);
    int GetInt(string key);
    float GetFloat(string key);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void DeleteKey(string key);
}
