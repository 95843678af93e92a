/*
 * Creates one persistent scene object to carry the UI event system, if the input configuration
 * allows it, and destroys it when the service stops. The component types are looked up by name at
 * start, so the service also works when they are not registered. The CoreService base calls
 * Initialize and Deinitialize and keeps the started state.
 */
using Kestrane.FilteredLoggerConfigurator;
using Kestrane.Config;
using Loom;

namespace Kestrane.Input;

/// <summary>The input service: creates the persistent UI event system when the configuration asks for one.</summary>
[ServiceTypeKey("servicesFacade/servicesConfig/inputServiceType", "Kestrane.Input.InputService")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IInputService : ICoreService
{
    /// <summary>
    /// Null when creation is switched off, when the event system type is not found, and after the
    /// service stops.
    /// </summary>
    Component? EventSystem { get; }
}

/// <summary>Configuration node "inputConfig".</summary>
public class InputConfig : ConfigNode
{
    public const string ConfigKey = "inputConfig";

    public bool createEventSystem = true;

    public override string Key => ConfigKey;
}

/// <summary>
/// The empty list states that no other service must exist; the logger configurator only goes first
/// when it is present.
/// </summary>
[RequiredServices]
[InitializeAfterServices(typeof(ILoggerConfiguratorService))]
public class InputService : CoreService, IInputService
{
    public const string EventSystemObjectName = "Event System";

    // The engine's UI layer supplies these when it exists; without it the object is still made, empty.
    private const string EventSystemTypeName = "Loom.UI.EventSystem";
    private const string InputModuleTypeName = "Loom.UI.StandaloneInputModule";

    private SceneObject? _eventSystemObject;

    public Component? EventSystem { get; private set; }

    protected override void Initialize()
    {
        // A missing configuration falls back to the defaults, which create the event system.
        var config = global::Core.Config?.GetDeserializedPropertyTree<InputConfig>(InputConfig.ConfigKey) ?? new InputConfig();
        if (!config.createEventSystem)
        {
            // Still counts as a successful start, since the base marks the service initialized
            // once this returns.
            return;
        }

        _eventSystemObject = new SceneObject(EventSystemObjectName);
        EngineObject.MakePersistent(_eventSystemObject);
        if (TypeRegistry.Find(EventSystemTypeName) is { } systemType && typeof(Component).IsAssignableFrom(systemType))
        {
            EventSystem = _eventSystemObject.AddComponent(systemType);
            // Nested on purpose: the input module is added only alongside an event system.
            if (TypeRegistry.Find(InputModuleTypeName) is { } moduleType && typeof(Component).IsAssignableFrom(moduleType))
            {
                _eventSystemObject.AddComponent(moduleType);
            }
        }
    }

    protected override void Deinitialize()
    {
        // The second test uses the engine object's own conversion to bool, so a reference that is
        // not null can still skip Destroy. The fields are cleared either way.
        if (_eventSystemObject is not null && _eventSystemObject)
        {
            EngineObject.Destroy(_eventSystemObject);
        }

        _eventSystemObject = null;
        EventSystem = null;
    }
}
