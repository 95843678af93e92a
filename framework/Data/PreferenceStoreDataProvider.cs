using Loom;

namespace Kestrane.Data;

/// <summary>The provider over the engine's preference store.</summary>
public class PreferenceStoreDataProvider : KeysStoringDictionaryDataProvider
{
    public override bool IsAvailable => true;

    public override void CanSave(Action<bool>? callback) => callback?.Invoke(true);

    public override string GetString(string key) => Prefs.GetString(key, string.Empty);

    public override void SetString(string key, string value) => Prefs.SetString(key, value);

    public override void DeleteKey(string key) => Prefs.DeleteKey(key);

    // The store writes a temporary file and renames it, so a crash leaves the old or the new state, never a mix.
    public override void PersistAll(Action<bool>? callback)
    {
        var saved = Prefs.Save();
        callback?.Invoke(saved);
    }

    public override void PersistSelectedKeys(List<string> keys, Action<bool>? callback) => PersistAll(callback);

    public override void PersistKey(string key, Action<bool>? callback) => PersistAll(callback);
}
