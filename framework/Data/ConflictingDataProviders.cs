/*
 * Pairs the two providers of a conflict; the creator must set both.
 */
namespace Kestrane.Data;

public class ConflictingDataProviders : IConflictingDataProviders
{
    public IDataProvider CurrentDataProvider { get; set; } = null!;
    public IDataProvider AlternativeDataProvider { get; set; } = null!;
}
