/*
 * A service that exposes the installed logger configuration; if it fails to start, the core start
 * fails too, unless its class is ignored by configuration.
 */
using Kestrane.FilteredLogger;

namespace Kestrane.FilteredLoggerConfigurator;

[ServiceTypeKey("servicesFacade/servicesConfig/loggerConfiguratorServiceType", "Kestrane.FilteredLoggerConfigurator.LoggerConfiguratorService")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface ILoggerConfiguratorService : ICoreService
{
    /// <summary>The installed "logger" node.</summary>
    ILoggerOutputConfig? LoggerOutputConfig { get; }
}
