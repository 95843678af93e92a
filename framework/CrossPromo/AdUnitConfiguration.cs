namespace Kestrane.CrossPromo;

/// <summary>Settings shared by every ad unit: the placement used when a caller names none.</summary>
public class AdUnitConfiguration
{
    public string defaultPlacementIdentifier = "default";
}
