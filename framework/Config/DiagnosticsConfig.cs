namespace Kestrane.Config;

/// <summary>Configuration node "diagnostics". The throw point reads the raw tree; this typed form is for other readers.</summary>
public class DiagnosticsConfig : ConfigNode
{
    public const string ConfigKey = "diagnostics";

    public bool throwExceptions = true;

    public override string Key => ConfigKey;
}
