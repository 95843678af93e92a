namespace Kestrane.Data;

/// <summary>The two containers of one profile's data in a conflict.</summary>
public class ConflictingDataContainers
{
    public DataContainer? CurrentDataContainer { get; set; }
    public DataContainer? AlternativeDataContainer { get; set; }
}
