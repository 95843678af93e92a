using Loom;

namespace Kestrane.Input;

/// <summary>The input service: creates the persistent UI event system when the configuration asks for one.</summary>
[ServiceTypeKey("servicesFacade/servicesConfig/inputServiceType", "Kestrane.Input.InputService")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IInputService : ICoreService
{
    Component? EventSystem { get; }
}
