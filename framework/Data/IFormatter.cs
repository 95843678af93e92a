namespace Kestrane.Data;

/// <summary>Marks a formatter class.</summary>
public interface IFormatter
{
}
