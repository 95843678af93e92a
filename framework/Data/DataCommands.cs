/*
 * Sets string and bool values through property handles taken from Core.Data. Each command looks up
 * its handle by key and assigns the new value.
 */
namespace Kestrane.Data;

/// <summary>Framework commands that set a stored value by key in the default container.</summary>
public static class DataCommands
{
    [Serializable]
    public class SetStringPropertyParam
    {
        public string key = string.Empty;
        public string value = string.Empty;
    }

    [Serializable]
    public class SetBoolPropertyParam
    {
        public string key = string.Empty;
        public bool value;
    }

    public static void SetStringProperty(SetStringPropertyParam param)
    {
        // Without a data service, or without a handle for the key, the command does nothing and
        // reports nothing.
        var handle = global::Core.Data?.GetProperty<string>(param.key);
        if (handle != null)
        {
            handle.Value = param.value;
        }
    }

    public static void SetBoolProperty(SetBoolPropertyParam param)
    {
        var handle = global::Core.Data?.GetProperty<bool>(param.key);
        if (handle != null)
        {
            handle.Value = param.value;
        }
    }
}
