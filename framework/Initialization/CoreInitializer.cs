/*
 * Runs the whole life of the services behind a static facade class. Initialize reads the
 * configuration, optionally starts a remote config handler, and then InitializeServices discovers,
 * links, orders and creates the services. StartNext and AfterService call each other until the
 * last service is up or one fails, and Finish reports the result. Deinitialize walks the same list
 * backwards through StopFrom, stops the remote handler and clears the state. The steps share
 * _services, _index and _startGeneration, and continue through callbacks, so a start or stop may
 * outlast the call that began it.
 */
using System.Reflection;
using Kestrane.FilteredLogger;
using Kestrane.FilteredLoggerConfigurator;
using Kestrane.Utility;

namespace Kestrane.Initialization
{
    /// <summary>
    /// The service host: loads the configuration, discovers and orders the services, starts them one at a time
    /// (waiting for each asynchronous one) and stops them in reverse order.
    /// </summary>
    public sealed class CoreInitializer
    {
        private readonly Type _facade;
        private readonly List<PropertyInfo> _facadeProperties;
        /// <summary>
        /// In start order once sorted; null until services have been discovered and again after a
        /// completed deinitialization.
        /// </summary>
        private List<CoreServiceInitializer>? _services;
        private Action<bool>? _pendingInitialization;
        private Action? _pendingDeinitialization;
        private IRemoteConfigHandler? _remoteHandler;
        private PropertyInfo? _remoteHandlerLink;
        /// <summary>
        /// Position in _services of the service being started. When a start fails, only the
        /// services below it are considered for rollback.
        /// </summary>
        private int _index;
        /// <summary>
        /// Raised by each Initialize call. Callbacks carry the number they were created with, so a
        /// late answer that belongs to an earlier start is dropped instead of advancing the current
        /// one.
        /// </summary>
        private int _startGeneration;

        public CoreInitializer(Type facade)
        {
            _facade = facade;
            // Instances are published through these static properties, public or not. A property
            // without a setter is left out, so it is never filled.
            _facadeProperties = facade.GetProperties(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)
                .Where(p => p.CanWrite && p.SetMethod is not null)
                .ToList();
        }

        /// <summary>
        /// Lists the classes and interfaces that implement <see cref="ICoreService"/>. By default every loaded type;
        /// tests hand in their own set.
        /// </summary>
        public static Func<IEnumerable<Type>> ServiceTypesProvider { get; set; } = DefaultServiceTypes;

        public bool IsInitialized { get; private set; }
        public bool IsInitializing { get; private set; }
        public bool IsDeinitializing { get; private set; }
        public Config.Config? Config { get; private set; }
        public ServicesFacadeConfig? ServicesFacadeConfig { get; private set; }
        public IReadOnlyList<CoreServiceInitializer>? Services => _services;
        public IRemoteConfigHandler? RemoteConfigHandler => _remoteHandler;

        public static IEnumerable<Type> DefaultServiceTypes() =>
            ReflectionUtility.GetInheritingTypes(typeof(ICoreService), includeAbstract: true, includeInterfaces: true);

        /// <summary>Loads the configuration once per start and publishes it on the facade.</summary>
        /// <exception cref="Serialization.Json.InvalidJsonFormatException">The built-in configuration is damaged.</exception>
        public void LoadLocalConfig()
        {
            // Only a completed deinitialization clears Config, so a retry after a failed start
            // reuses the configuration already loaded.
            if (Config is not null)
            {
                return;
            }

            var config = Kestrane.Config.ConfigTools.LoadConfig();
            Config = config;
            SetFacade(typeof(Config.Config), config);
            ServicesFacadeConfig = config.GetDeserializedPropertyTree<ServicesFacadeConfig>(Initialization.ServicesFacadeConfig.ConfigKey);
            // A source that was set earlier is kept; the core configuration is used only when
            // there is none.
            LoggerConfiguratorService.NodeSource ??= LoggerNodeFromCoreConfig;
        }

        /// <summary>
        /// Starts the services; <paramref name="completion"/> gets the result once. <paramref name="configurationLoaded"/>
        /// runs after the configuration has been read, before any service is looked for.
        /// </summary>
        public void Initialize(Action<bool> completion, Action? configurationLoaded = null)
        {
            IsInitializing = true;
            _pendingInitialization = completion;
            var generation = ++_startGeneration;
            try
            {
                LoadLocalConfig();
            }
            catch (Exception e)
            {
                // An unreadable configuration is reported through the completion callback and not
                // rethrown, unlike errors in InitializeServices, which are rethrown after the
                // rollback has been set going.
                Log.Error($"Core initialization failed. The core configuration could not be read: {e.Message}");
                Finish(false);
                return;
            }

            configurationLoaded?.Invoke();
            // The facade decides whether remote configuration is possible at all: without a
            // property of type IRemoteConfigHandler, the configured class name is not even looked
            // at.
            var handlerLink = FindFacadeProperty(typeof(IRemoteConfigHandler));
            if (handlerLink is not null)
            {
                var handler = CreateRemoteHandler(ServicesFacadeConfig?.remoteConfigHandlerTypeName);
                if (handler is not null)
                {
                    _remoteHandler = handler;
                    _remoteHandlerLink = handlerLink;
                    handlerLink.SetValue(null, handler);
                    if (ServicesFacadeConfig?.waitForRemoteConfig == true)
                    {
                        // The services start only when the handler calls back, which may be long
                        // after this method has returned; the captured generation lets StartNext
                        // recognise an outdated call.
                        handler.Initialize(() => InitializeServices(generation));
                        return;
                    }

                    // Nobody waits for the handler here, so services may start before remote
                    // values have arrived.
                    handler.Initialize(null);
                }
            }

            InitializeServices(generation);
        }

        // The name comes from configuration, which a patch can change: only a handler class is ever constructed.
        private static IRemoteConfigHandler? CreateRemoteHandler(string? typeName)
        {
            if (string.IsNullOrEmpty(typeName))
            {
                return null;
            }

            var type = ReflectionUtility.GetTypeIncludingFormerNames(typeName);
            if (type is null || !typeof(IRemoteConfigHandler).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
            {
                Log.Error($"The remote config handler class '{typeName}' is not {(type is null ? "found" : "a constructible IRemoteConfigHandler")}; no remote configuration is used.");
                return null;
            }

            return (IRemoteConfigHandler?)ReflectionUtility.CreateInstance(type);
        }

        public void Deinitialize(Action? callback) => Deinitialize(true, callback);

        /// <summary>
        /// Stops the services last to first, then the remote handler, then clears the state. With
        /// clearServiceInstances false, the instances and their facade properties stay in place,
        /// but the service list and the configuration are dropped all the same.
        /// </summary>
        public void Deinitialize(bool clearServiceInstances, Action? callback)
        {
            // A refused call still runs its callback, so a caller that waits for it is not left
            // hanging.
            if (!IsInitialized)
            {
                Log.Warning("Cannot start deinitialization process until Core is initialized.");
                callback?.Invoke();
                return;
            }

            if (IsDeinitializing)
            {
                Log.Warning("Core is being deinitialized. Cannot start another deinitialization process until current one is finished.");
                callback?.Invoke();
                return;
            }

            IsDeinitializing = true;
            _pendingDeinitialization = callback;
            Log.Info($"Deinitializing Core class of type '{_facade.Name}'");
            StopFrom(_services!.Count - 1, logEach: true, () => StopRemoteHandler(() => FinishDeinitialization(clearServiceInstances)));
        }

        /// <summary>The instance of the first service in start order whose class is a <typeparamref name="T"/>.</summary>
        public T? GetService<T>() where T : class
        {
            if (_services is null)
            {
                return null;
            }

            // The class is compared, not the instance, and the first match ends the search. The
            // result is therefore null when that service has no instance yet, even if a later one
            // would match too.
            foreach (var service in _services)
            {
                if (service.ServiceType is not null && typeof(T).IsAssignableFrom(service.ServiceType))
                {
                    return service.ServiceInstance as T;
                }
            }

            return null;
        }

        private void InitializeServices(int generation)
        {
            try
            {
                Exceptions.Initialize(Config?.GetPropertyTree("diagnostics"));
                // Types that are not services are dropped and duplicates removed, so that no type
                // gets two starters.
                var types = ServiceTypesProvider().Where(t => typeof(ICoreService).IsAssignableFrom(t)).Distinct().ToList();
                var kinds = new List<CoreServiceInitializer>();
                // A type with a ServiceTypeKeyAttribute is a kind of service, whose starter is
                // given the configuration; the other concrete classes are started directly.
                foreach (var type in types.Where(t => t.IsDefined(typeof(ServiceTypeKeyAttribute), false)))
                {
                    var starter = new TypeConfigurableCoreServiceInitializer(type, Config);
                    starter.Initialize();
                    kinds.Add(starter);
                }

                var kindTypes = kinds.Select(k => k.ServiceIdentifyingType).ToList();
                // A class that implements a kind is left out here, as it would otherwise be
                // started twice or beside the class chosen for that kind.
                // LoggerConfiguratorService, for example, implements the kind
                // ILoggerConfiguratorService and so is started only through it.
                var direct = types
                    .Where(t => !t.IsInterface && !t.IsAbstract && !kindTypes.Any(k => k.IsAssignableFrom(t)))
                    .Select(t => (CoreServiceInitializer)new TypeCoreServiceInitializer(t))
                    .ToList();

                // A kind without a class is not started. It stays in the standard list, but
                // Dependencies searches only the started ones, so nothing waits for it by default.
                var started = direct.Concat(kinds.Where(k => k.CanCreateInstance)).ToList();
                var standard = kindTypes;
                foreach (var starter in started)
                {
                    // The link must be set before CreateServiceInstance, which publishes the new
                    // instance through it.
                    starter.CorePropertyInfo = FindFacadeProperty(starter.ServiceIdentifyingType);
                }

                // Collected over all services rather than stopping at the first, so that one
                // failed start logs each service with missing requirements.
                var refused = false;
                var dependencies = new Dictionary<CoreServiceInitializer, List<CoreServiceInitializer>>();
                foreach (var starter in started)
                {
                    dependencies[starter] = Dependencies(starter, started, standard, ref refused);
                }

                List<CoreServiceInitializer> sorted;
                try
                {
                    // A cycle leaves no valid start order. Two kinds whose starters have neither a
                    // required nor an after list are enough to cause one, since each then waits
                    // for the other.
                    sorted = started.TopologicalSort(s => dependencies[s], throwOnCycle: true);
                }
                catch (InvalidOperationException e)
                {
                    throw new InvalidOperationException(
                        $"Core initialization failed. Cyclic dependency between services found. Details can be found in inner exception:\n'{e}'", e);
                }

                _services = sorted;
                // Checked before any instance is created, so there is nothing to roll back.
                if (refused)
                {
                    Finish(false);
                    return;
                }

                // All instances exist and are linked to the facade before the first one starts, so
                // a service can already find the others there, though not necessarily started.
                foreach (var starter in sorted)
                {
                    starter.CreateServiceInstance();
                }

                _index = 0;
                StartNext(generation);
            }
            catch (Exception e) when (generation == _startGeneration && IsInitializing)
            {
                // The start ends as failed before the error reaches the caller, so a later start can try again.
                Log.Error(e.Message);
                FailAndRollBack(() => { });
                throw;
            }
        }

        /// <summary>
        /// Finds the starters that must come before this one. A null RequiredServices means each
        /// started kind, while an empty list means none; a required type without a match sets
        /// refused.
        /// </summary>
        private List<CoreServiceInitializer> Dependencies(
            CoreServiceInitializer starter, List<CoreServiceInitializer> started, List<Type> standard, ref bool refused)
        {
            var required = starter.RequiredServices ?? standard;
            var found = started.Where(y => required.Any(t => Matches(y, t))).ToList();
            if (starter.RequiredServices is not null)
            {
                var missing = required.Where(t => !found.Any(y => Matches(y, t))).Select(t => t.FullName ?? t.Name)
                    .Concat(starter.UnresolvedRequiredServices).ToList();
                if (missing.Count > 0)
                {
                    Log.Error($"Cannot Initialize Core. Following services required by '{starter.ServiceType?.FullName}' service are missing: {string.Join(", ", missing)}. Check Service Facade Config and / or install missing services.");
                    refused = true;
                }
            }

            // A kind without a list of its own finds itself among the standard kinds, and must not
            // wait for itself.
            found.Remove(starter);
            if (starter.InitializeAfterServices is { } afterTypes)
            {
                // These types only affect the order, so one that is absent is not an error. Added
                // to a required list they extend it; without one they replace the default wait. A
                // service that names only A here waits for A and not for the other kinds.
                var after = started.Where(y => y != starter && afterTypes.Any(t => Matches(y, t))).ToList();
                return starter.RequiredServices is not null ? found.Concat(after).ToList() : after;
            }

            return found;
        }

        private static bool Matches(CoreServiceInitializer starter, Type type)
        {
            if (starter.ServiceType == type || starter.ServiceIdentifyingType == type)
            {
                return true;
            }

            // Types otherwise have to match exactly. An obsolete type also matches through
            // inheritance in either direction, so a dependency list that still names it can find
            // the service that took its place.
            return type.IsDefined(typeof(ObsoleteAttribute), false) &&
                   (starter.ServiceIdentifyingType.IsAssignableFrom(type) || type.IsAssignableFrom(starter.ServiceIdentifyingType));
        }

        private void StartNext(int generation)
        {
            if (generation != _startGeneration || !IsInitializing)
            {
                return;
            }

            // Also true at once for an empty list, so a start without services succeeds.
            if (_index >= _services!.Count)
            {
                Finish(true);
                return;
            }

            var starter = _services[_index];
            // A synchronous service calls back before this returns, so the next one starts inside
            // this call and the stack deepens with each such service.
            starter.InitializeService(result => AfterService(generation, starter, result));
        }

        private void AfterService(int generation, CoreServiceInitializer starter, bool result)
        {
            if (generation != _startGeneration || !IsInitializing)
            {
                return;
            }

            var name = starter.ServiceType?.FullName;
            Log.Info($"Initialize service of type '{name}'");
            // The ignore list holds full names of implementing classes, not of the interfaces they
            // are found by.
            var ignored = ServicesFacadeConfig?.ignoredInitializationFailureTypes?.Contains(name ?? string.Empty) == true;
            // A failure that is tolerated counts as done: the service stays in the list with
            // IsServiceInitialized false, and a later Deinitialize still calls its stop.
            if (result || !starter.FailCoreInitializationOnServiceInitializationFail || ignored)
            {
                _index++;
                StartNext(generation);
                return;
            }

            Log.Error($"Core initialization failed. Service that failed to initialize is '{name}'");
            FailAndRollBack(() => { });
        }

        /// <summary>Stops the services that did start, newest first, then reports the failure.</summary>
        private void FailAndRollBack(Action then)
        {
            var services = _services;
            if (services is null)
            {
                Finish(false);
                then();
                return;
            }

            // The failing service itself is not stopped. With _index 3 of 5 services, the stop
            // begins at 2 and goes down to 0. The minimum covers an error raised after the last
            // service, when _index equals the count.
            var last = Math.Min(_index, services.Count) - 1;
            StopFrom(last, logEach: false, () =>
            {
                Finish(false);
                then();
            }, onlyStarted: true);
        }

        /// <summary>
        /// Stops one service and continues below it from that service's callback, calling done when
        /// none is left. The loop itself only skips services that did not start, and does so only
        /// during a rollback.
        /// </summary>
        private void StopFrom(int index, bool logEach, Action done, bool onlyStarted = false)
        {
            while (index >= 0)
            {
                var starter = _services![index];
                if (onlyStarted && !starter.IsServiceInitialized)
                {
                    index--;
                    continue;
                }

                if (logEach)
                {
                    Log.Info($"Deinitialize service of type '{starter.ServiceType?.FullName}'");
                }

                var next = index - 1;
                var called = 0;
                starter.DeinitializeService(() =>
                {
                    // Only the first call goes on; a service that reported its stop twice would
                    // otherwise run the rest of the chain, and done, twice. The exchange also
                    // holds when the calls come from different threads.
                    if (Interlocked.Exchange(ref called, 1) == 0)
                    {
                        StopFrom(next, logEach, done, onlyStarted);
                    }
                });
                return;
            }

            done();
        }

        private void StopRemoteHandler(Action then)
        {
            var handler = _remoteHandler;
            if (handler is null)
            {
                then();
                return;
            }

            // The facade property and the fields are cleared only after the handler has reported
            // that it stopped.
            handler.Deinitialize(() =>
            {
                _remoteHandlerLink?.SetValue(null, null);
                _remoteHandler = null;
                _remoteHandlerLink = null;
                then();
            });
        }

        private void FinishDeinitialization(bool clearServiceInstances)
        {
            if (clearServiceInstances && _services is not null)
            {
                foreach (var starter in _services)
                {
                    starter.ClearServiceInstance();
                }
            }

            Config = null;
            ServicesFacadeConfig = null;
            _services = null;
            IsInitialized = false;
            IsDeinitializing = false;
            // Taken out and cleared after the state has been reset, so the callback may begin a
            // new start straight away.
            var callback = _pendingDeinitialization;
            _pendingDeinitialization = null;
            callback?.Invoke();
        }

        /// <summary>
        /// Ends a start, successful or not. _services is kept even after a failure, and the
        /// completion callback comes last because it may call Initialize again and set a new
        /// pending one.
        /// </summary>
        private void Finish(bool result)
        {
            Log.Info($"'{_facade.Name}' initialization finished with {(result ? "success" : "failure")}.");
            IsInitializing = false;
            IsInitialized = result;
            _index = 0;
            var completion = _pendingInitialization;
            _pendingInitialization = null;
            completion?.Invoke(result);
        }

        /// <summary>
        /// Reads the facade's configuration at the time of the call, so each fetch sees the
        /// configuration of that moment. Without one it gives null, and the logger service falls
        /// back to defaults.
        /// </summary>
        private static LoggerConfiguratorConfigNode? LoggerNodeFromCoreConfig() =>
            global::Core.Config?.GetDeserializedPropertyTree(typeof(LoggerConfiguratorConfigNode), LoggerConfiguratorConfigNode.ConfigKey) as LoggerConfiguratorConfigNode;

        /// <summary>
        /// The property type must equal the given type; one declared as a base type is not found.
        /// Null means that the value is not published.
        /// </summary>
        private PropertyInfo? FindFacadeProperty(Type type) => _facadeProperties.FirstOrDefault(p => p.PropertyType == type);

        private void SetFacade(Type type, object? value) => FindFacadeProperty(type)?.SetValue(null, value);
    }
}
