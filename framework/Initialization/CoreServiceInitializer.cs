/*
 * Wraps one service so that the host can create, start, stop and release it the same way whether
 * it works synchronously or through events. Derived classes supply the service class and the type
 * it is identified by, and can call ReadDependencyLists to fill the lists the host orders by.
 * CreateServiceInstance has to run before InitializeService, which reports failure when there is
 * no instance. For an asynchronous service the host's callback is parked in a field until the
 * matching event arrives.
 */
using System.Reflection;
using Kestrane.Utility;

namespace Kestrane.Initialization
{
    /// <summary>Starts and stops one discovered service and knows what it depends on.</summary>
    public abstract class CoreServiceInitializer
    {
        /// <summary>
        /// Set only while an asynchronous service is starting. The handlers empty it before calling
        /// it, so a repeated event does nothing further.
        /// </summary>
        private Action<bool>? _pendingStart;
        private Action? _pendingStop;

        public abstract Type? ServiceType { get; }
        public abstract Type ServiceIdentifyingType { get; }
        public object? ServiceInstance { get; protected set; }
        public PropertyInfo? CorePropertyInfo { get; set; }

        /// <summary>The required service types, or null when the class names none (it then waits for every standard kind).</summary>
        public List<Type>? RequiredServices { get; protected set; }

        /// <summary>Required names that did not resolve to a type; they count as missing.</summary>
        public List<string> UnresolvedRequiredServices { get; } = new();

        /// <summary>
        /// Null when the class names none. Unlike required services, these may be absent.
        /// </summary>
        public List<Type>? InitializeAfterServices { get; protected set; }
        public bool IsServiceInitialized { get; internal set; }
        public IAsyncCoreService? AsyncService => ServiceInstance as IAsyncCoreService;
        public bool CanCreateInstance => ServiceType is not null;

        /// <summary>
        /// An attribute on the identifying type wins over one on the class, so an interface can fix
        /// the rule for its implementations.
        /// </summary>
        public ServiceInitializationConfigurationAttribute? ServiceInitializationConfiguration =>
            ServiceIdentifyingType.GetCustomAttribute<ServiceInitializationConfigurationAttribute>(false) ??
            ServiceType?.GetCustomAttribute<ServiceInitializationConfigurationAttribute>(false);

        /// <summary>
        /// Without an attribute the answer is false, and the core start goes on when this service
        /// fails.
        /// </summary>
        public bool FailCoreInitializationOnServiceInitializationFail =>
            ServiceInitializationConfiguration?.FailCoreInitializationOnServiceInitializationFail ?? false;

        public override string ToString() => $"{ServiceType?.FullName} - {GetType().Name}";

        public virtual void Initialize()
        {
        }

        public virtual void CreateServiceInstance()
        {
            // An existing instance is kept, so repeated calls neither replace it nor subscribe to
            // its events twice.
            if (ServiceInstance is not null || ServiceType is null)
            {
                return;
            }

            // The class may come from configuration: a class of another kind is refused before anything of it runs.
            var instance = ServiceIdentifyingType.IsAssignableFrom(ServiceType) ? ReflectionUtility.CreateInstance(ServiceType) : null;
            if (instance is null || !ServiceIdentifyingType.IsInstanceOfType(instance))
            {
                Exceptions.Throw(new InvalidOperationException(
                    $"'{instance ?? ServiceType}' is not an implementation of '{ServiceIdentifyingType}'. Invalid 'Services Facade Config'."));
                // Should Exceptions.Throw return, no instance is stored, and InitializeService
                // later reports failure for this service.
                return;
            }

            ServiceInstance = instance;
            if (instance is IAsyncCoreService async)
            {
                // Subscribed before the service can be started, because it may raise these events
                // while its Initialize is still running.
                async.InitializationSucceeded += OnAsyncSucceeded;
                async.InitializationFailed += OnAsyncFailed;
                async.Deinitialized += OnAsyncDeinitialized;
            }

            CorePropertyInfo?.SetValue(null, instance);
        }

        public virtual void ClearServiceInstance()
        {
            if (ServiceInstance is IAsyncCoreService async)
            {
                async.InitializationSucceeded -= OnAsyncSucceeded;
                async.InitializationFailed -= OnAsyncFailed;
                async.Deinitialized -= OnAsyncDeinitialized;
            }

            // The property is cleared only if it still holds this instance; one that something
            // else has put there is left alone.
            if (CorePropertyInfo is not null && ReferenceEquals(CorePropertyInfo.GetValue(null), ServiceInstance))
            {
                CorePropertyInfo.SetValue(null, null);
            }

            ServiceInstance = null;
            IsServiceInitialized = false;
        }

        internal void InitializeService(Action<bool> callback)
        {
            // A service that is already running counts as a success and is not started again.
            if (IsServiceInitialized)
            {
                callback(true);
                return;
            }

            switch (ServiceInstance)
            {
                // Tested before ICoreService, which an asynchronous service implements as well.
                // The callback is stored first because the service may finish before Initialize
                // returns.
                case IAsyncCoreService async:
                    _pendingStart = callback;
                    Log.Info($"Will initialize service async: {ServiceIdentifyingType.Name}");
                    async.Initialize();
                    break;
                case ICoreService service:
                    Log.Info($"Will initialize service synch: {ServiceIdentifyingType.Name}");
                    service.Initialize();
                    // A synchronous service returns no result, so its own IsInitialized decides
                    // whether the start succeeded.
                    IsServiceInitialized = service.IsInitialized;
                    callback(IsServiceInitialized);
                    break;
                default:
                    callback(false);
                    break;
            }
        }

        internal void DeinitializeService(Action callback)
        {
            switch (ServiceInstance)
            {
                case IAsyncCoreService async:
                    _pendingStop = callback;
                    async.Deinitialize();
                    break;
                case ICoreService service:
                    service.Deinitialize();
                    IsServiceInitialized = false;
                    callback();
                    break;
                default:
                    // With no instance there is nothing to stop, but the callback must still run
                    // or the host's stop chain would end here.
                    callback();
                    break;
            }
        }

        /// <summary>Reads the dependency lists of a class: the services attributes, else their older module forms.</summary>
        protected void ReadDependencyLists(Type serviceClass)
        {
            UnresolvedRequiredServices.Clear();
            // The module attribute is read only when the services attribute is absent; the two
            // lists are not merged.
            var required = (ServiceListAttribute?)serviceClass.GetCustomAttribute<RequiredServicesAttribute>(false) ??
                           serviceClass.GetCustomAttribute<RequiredModulesAttribute>(false);
            var after = (ServiceListAttribute?)serviceClass.GetCustomAttribute<InitializeAfterServicesAttribute>(false) ??
                        serviceClass.GetCustomAttribute<InitializeAfterModulesAttribute>(false);
            // Null and empty differ: without an attribute the service waits for each started kind,
            // with an empty one it waits for none.
            RequiredServices = required is null ? null : Resolve(required.Names, UnresolvedRequiredServices);
            // Names that do not resolve are dropped here without a record, since this list only
            // affects the order.
            InitializeAfterServices = after is null ? null : Resolve(after.Names, null);
        }

        private static List<Type> Resolve(string[] names, List<string>? unresolved)
        {
            var types = new List<Type>(names.Length);
            foreach (var name in names)
            {
                if (ReflectionUtility.GetTypeIncludingFormerNames(name) is { } type)
                {
                    types.Add(type);
                }
                else
                {
                    unresolved?.Add(name);
                }
            }

            return types;
        }

        private void OnAsyncSucceeded()
        {
            IsServiceInitialized = true;
            var callback = _pendingStart;
            // Cleared before the call because the callback goes straight on to start the next
            // service.
            _pendingStart = null;
            callback?.Invoke(true);
        }

        private void OnAsyncFailed()
        {
            IsServiceInitialized = false;
            var callback = _pendingStart;
            _pendingStart = null;
            callback?.Invoke(false);
        }

        private void OnAsyncDeinitialized()
        {
            // Reset before the callback, so the service already counts as stopped when the host
            // moves on.
            IsServiceInitialized = false;
            var callback = _pendingStop;
            _pendingStop = null;
            callback?.Invoke();
        }
    }
}
