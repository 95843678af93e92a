using System.Globalization;
using Loom;

/// <summary>
/// Reads and writes the preference store (the old home of the player's values) and flushes the data service after
/// every game-state change except into gameplay, and once at the application's end.
/// </summary>
public class UserDataManager
{
    private const string DateFormat = "{0},{1},{2},{3},{4},{5}";

    private static UserDataManager? instance;

    private GameController? _subscribed;

    private UserDataManager()
    {
        if (GameController.InstanceExists)
        {
            Attach(GameController.Instance);
        }
    }

    /// <summary>Listens to this controller's changes and end (once per controller, only in a running game).</summary>
    internal void Attach(GameController? controller)
    {
        if (controller is null || ReferenceEquals(controller, _subscribed) || Host.Current is not { IsRunning: true })
        {
            return;
        }

        if (_subscribed is not null)
        {
            _subscribed.OnGameStateChangedEvent -= OnGameStateChanged;
            _subscribed.OnGameDestroyed -= OnGameDestroyed;
        }

        _subscribed = controller;
        controller.OnGameStateChangedEvent += OnGameStateChanged;
        controller.OnGameDestroyed += OnGameDestroyed;
    }

    public static UserDataManager Instance => instance ??= new UserDataManager();

    /// <summary>Forgets the facade (tests start a new game in the same process).</summary>
    internal static void ResetForTests() => instance = null;

    public void Save(string name, int value) => Prefs.SetInt(name, value);

    public void Save(string name, bool value) => Prefs.SetInt(name, value ? 1 : 0);

    public void Save(string name, float value) => Prefs.SetFloat(name, value);

    public void Save(string name, string value) => Prefs.SetString(name, value);

    public void Save(string name, DateTime value) =>
        Prefs.SetString(name, string.Format(CultureInfo.InvariantCulture, DateFormat, value.Year, value.Month, value.Day, value.Hour, value.Minute, value.Second));

    public void Save(string name, Type type, Enum value) => Prefs.SetString(name, Enum.GetName(type, value) ?? value.ToString());

    public int LoadInt(string name, int defaultValue) => Prefs.HasKey(name) ? Prefs.GetInt(name, defaultValue) : defaultValue;

    public bool LoadBool(string name, bool defaultValue) => Prefs.HasKey(name) ? Prefs.GetInt(name) > 0 : defaultValue;

    public float LoadFloat(string name, float defaultValue) => Prefs.HasKey(name) ? Prefs.GetFloat(name, defaultValue) : defaultValue;

    public string LoadString(string name, string defaultValue) => Prefs.HasKey(name) ? Prefs.GetString(name, defaultValue) : defaultValue;

    /// <summary>The date stored as "year,month,day,hour,minute,second"; empty when absent or malformed.</summary>
    public DateTime? LoadDateTime(string name)
    {
        var text = Prefs.HasKey(name) ? Prefs.GetString(name) : string.Empty;
        var parts = text.Split(',');
        if (parts.Length != 6)
        {
            return null;
        }

        var numbers = new int[6];
        for (var i = 0; i < 6; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out numbers[i]))
            {
                return null;
            }
        }

        try
        {
            return new DateTime(numbers[0], numbers[1], numbers[2], numbers[3], numbers[4], numbers[5], DateTimeKind.Unspecified);
        }
        catch (ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>The stored member name; an unknown or absent one gives the lowest value of <typeparamref name="T"/>.</summary>
    public T LoadEnum<T>(string name) where T : struct, Enum
    {
        var text = Prefs.HasKey(name) ? Prefs.GetString(name) : string.Empty;
        if (text.Length > 0 && !char.IsDigit(text[0]) && text[0] != '-' && Enum.TryParse<T>(text, false, out var value) && Enum.IsDefined(value))
        {
            return value;
        }

        var values = Enum.GetValues<T>();
        return values.Length == 0 ? default : values.Min();
    }

    public bool HasKey(string name) => Prefs.HasKey(name);

    public void DeleateKey(string name)
    {
        if (Prefs.HasKey(name))
        {
            Prefs.DeleteKey(name);
        }
    }

    public void ClearAllData()
    {
        Prefs.DeleteAll();
        global::Core.Data?.ClearAll();
    }

    public void SaveData() => global::Core.Data?.SaveAll();

    private void OnGameStateChanged(GameState state, object[] args)
    {
        if (state != GameState.GAMEPLAY)
        {
            SaveData();
        }
    }

    private void OnGameDestroyed()
    {
        if (_subscribed is not null)
        {
            _subscribed.OnGameStateChangedEvent -= OnGameStateChanged;
            _subscribed.OnGameDestroyed -= OnGameDestroyed;
            _subscribed = null;
        }

        // The process is about to end: serialise now rather than on a worker whose answer would never be delivered.
        global::Core.Data?.SaveAllImmediately();
    }
}
