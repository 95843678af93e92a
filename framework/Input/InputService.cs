/*
 * Creates one persistent object for UI events when the service starts and destroys it when the
 * service stops. The UI component types are looked up by name, so this code compiles and runs
 * without the UI layer, and EventSystem then stays null.
 */
using Kestrane.FilteredLoggerConfigurator;
using Loom;

namespace Kestrane.Input;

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
        var config = global::Core.Config?.GetDeserializedPropertyTree<InputConfig>(InputConfig.ConfigKey) ?? new InputConfig();
        if (!config.createEventSystem)
        {
            return;
        }

        _eventSystemObject = new SceneObject(EventSystemObjectName);
        EngineObject.MakePersistent(_eventSystemObject);
        // The input module is tried only once the event system type is found, and the
        // assignability test keeps a type that isn't a component away from AddComponent.
        if (TypeRegistry.Find(EventSystemTypeName) is { } systemType && typeof(Component).IsAssignableFrom(systemType))
        {
            EventSystem = _eventSystemObject.AddComponent(systemType);
            if (TypeRegistry.Find(InputModuleTypeName) is { } moduleType && typeof(Component).IsAssignableFrom(moduleType))
            {
                _eventSystemObject.AddComponent(moduleType);
            }
        }
    }

    protected override void Deinitialize()
    {
        // The field is null when the configuration turned creation off; the second test is the
        // engine object's own conversion to bool.
        if (_eventSystemObject is not null && _eventSystemObject)
        {
            EngineObject.Destroy(_eventSystemObject);
        }

        _eventSystemObject = null;
        EventSystem = null;
    }
}
