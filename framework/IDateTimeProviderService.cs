/*
 * An empty service kind that sets no failure rule of its own.
 */
namespace Kestrane
{
    [ServiceTypeKey("servicesFacade/servicesConfig/dateTimeServiceType")]
    public interface IDateTimeProviderService : ICoreService
    {
    }
}
