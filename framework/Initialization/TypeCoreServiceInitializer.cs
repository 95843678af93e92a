namespace Kestrane.Initialization
{
    /// <summary>A concrete service class found directly; known by its marked interface, else by itself.</summary>
    public class TypeCoreServiceInitializer : CoreServiceInitializer
    {
        private readonly Type _serviceType;

        public TypeCoreServiceInitializer(Type serviceType)
        {
            _serviceType = serviceType;
            ServiceIdentifyingType = serviceType.GetInterfaces().FirstOrDefault(i => i.IsDefined(typeof(ServiceIdentifyingTypeAttribute), false)) ?? serviceType;
            ReadDependencyLists(serviceType);
        }

        public override Type? ServiceType => _serviceType;
        public override Type ServiceIdentifyingType { get; }
    }
}
