namespace Kestrane;

/// <summary>Implementing it makes a class or interface discoverable as a framework service.</summary>
public interface ICoreService : ICoreServiceBase
{
}
