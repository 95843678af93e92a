using Kestrane;
using Loom;

namespace GameCore.Utils.UserData;

/// <summary>
/// One named player value: on first use it binds to the data service's property of its key, taking the old preference
/// value (when there is one) as the property's initial value.
/// </summary>
public abstract class UserDataValue<T>
{
    protected readonly string _name;
    protected SmartProperty<T>? _value;
    private SmartProperty<T>? _detached;
    private readonly UserDataClears.Counter _clears;
    private int _clearsWhenBound;

    protected UserDataValue(string name)
    {
        _name = name;
        _clears = UserDataClears.For(name ?? string.Empty);
    }

    public string Name => _name;

    /// <summary>The player's value, read and written through the bound handle.</summary>
    public virtual T Value
    {
        get => Handle.Value;
        set => Handle.Value = value;
    }

    /// <summary>The bound handle; without a data service (the framework has not started) an unsaved stand-in value.</summary>
    protected SmartProperty<T> Handle
    {
        get
        {
            if (_clearsWhenBound != _clears.Count)
            {
                // Another value object of this key cleared it: the handle held here is no longer the registered one.
                _value = null;
                _detached = null;
                _clearsWhenBound = _clears.Count;
            }

            if (_value is not null)
            {
                return _value;
            }

            var data = global::Core.Data;
            var legacy = LegacyDefault();
            if (data is null)
            {
                if (_detached is null)
                {
                    EngineLog.Warning($"The player value \"{_name}\" was used before the data service started; it is not saved.");
                    _detached = new SmartProperty<T>(legacy);
                }

                return _detached;
            }

            _value = Bind(data, legacy);
            if (_value is null)
            {
                EngineLog.Error($"The data service gave no property for the player value \"{_name}\"; it is not saved.");
                _value = new SmartProperty<T>(legacy);
            }

            _detached = null;
            return _value;
        }
    }

    protected abstract T LegacyDefault();

    protected virtual SmartProperty<T>? Bind(Kestrane.Data.IDataService data, T legacyDefault) => data.GetProperty(_name, legacyDefault);

    /// <summary>
    /// Deletes the stored value (data service and legacy preference) and makes every value object of the key let go of
    /// its handle, so that the next save does not write the old value back, the next read starts from the default again
    /// and a later write is saved whichever object makes it.
    /// </summary>
    public void Clear()
    {
        if (global::Core.Data is { } data)
        {
            data.DeleteProperty(_name);
            // Deleting only empties the container; the registry would save the old value again and hand it out.
            data.RemoveProperty(_name);
        }

        UserDataManager.Instance.DeleateKey(_name);
        _clears.Count++;
    }
}
