namespace Kestrane.Data;

/// <summary>Turns a stored value handle of an old format into the current one.</summary>
public interface ISmartPropertyConverter
{
    ISmartProperty ConvertSmartProperty(ISmartProperty smartProperty);
}
