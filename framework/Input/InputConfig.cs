/*
 * Holds the switch InputService checks at start; a new instance has it on.
 */
using Kestrane.Config;

namespace Kestrane.Input;

/// <summary>Configuration node "inputConfig".</summary>
public class InputConfig : ConfigNode
{
    public const string ConfigKey = "inputConfig";

    public bool createEventSystem = true;

    public override string Key => ConfigKey;
}
