/*
 * Finds the concrete class for a service kind from the kind's ServiceTypeKeyAttribute and the
 * configuration tree. Initialize has to run before ServiceType is read, which is null until then;
 * it stores the resolved class and reads the dependency lists from it. A null ServiceType
 * afterwards means that no class was found for the kind.
 */
using System.Reflection;
using Kestrane.Utility;

namespace Kestrane.Initialization
{
    /// <summary>A service kind whose class the configuration chooses, with a default carried by the kind.</summary>
    public class TypeConfigurableCoreServiceInitializer : CoreServiceInitializer
    {
        private readonly Type _kind;
        private readonly PropertyTree? _config;
        private Type? _serviceType;

        public TypeConfigurableCoreServiceInitializer(Type kind, PropertyTree? config)
        {
            _kind = kind;
            _config = config;
        }

        public override Type? ServiceType => _serviceType;
        public override Type ServiceIdentifyingType => _kind;
        public virtual Type TypeDefiningAttributeType => typeof(ServiceTypeKeyAttribute);

        public override void Initialize()
        {
            _serviceType = ResolveServiceType();
            if (_serviceType is not null)
            {
                ReadDependencyLists(_serviceType);
            }
        }

        public virtual Type? ResolveServiceType()
        {
            var key = _kind.GetCustomAttribute<ServiceTypeKeyAttribute>(false);
            if (key is null)
            {
                return null;
            }

            // The key is a path into the raw tree; a missing tree, a missing property or an empty
            // value all lead to the default below.
            var configured = _config?.GetProperty(key.TypeKey, null!)?.Value;
            if (!string.IsNullOrEmpty(configured))
            {
                var type = ReflectionUtility.GetTypeIncludingFormerNames(configured);
                if (type is null)
                {
                    Log.Error($"The reflected type {configured} was not found in Assembly. This might have happened because of namespace change. Please verify your 'Services Facade Config'");
                }

                // A configured name that can't be found ends here as null, so the kind's default
                // class does not step in for a mistyped name.
                return type;
            }

            return string.IsNullOrEmpty(key.DefaultType) ? null : ReflectionUtility.GetTypeIncludingFormerNames(key.DefaultType);
        }
    }
}
