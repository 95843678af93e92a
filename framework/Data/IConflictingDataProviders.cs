namespace Kestrane.Data;

/// <summary>The two stores of one profile's data in a conflict.</summary>
public interface IConflictingDataProviders
{
    IDataProvider CurrentDataProvider { get; }
    IDataProvider AlternativeDataProvider { get; }
}
