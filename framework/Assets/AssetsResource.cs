/*
 * Describes a configured resource and decides which of its variants is used, by name or through
 * the default variants listed by the running assets service. A resource without variants is
 * treated as a list holding only defaultVariant, so callers can loop over GetVariants in both
 * cases.
 */
namespace Kestrane.Assets
{
    /// <summary>A configured resource: one file, or one of several variants of it.</summary>
    [Serializable]
    public class AssetsResource
    {
        public string identifier = string.Empty;
        public AssetsResourceVariant defaultVariant = new();
        public List<AssetsResourceVariant> variants = new();

        /// <summary>
        /// A null list counts as no variants, just like an empty one.
        /// </summary>
        public bool HasVariants => variants is { Count: > 0 };

        public List<AssetsResourceVariant> GetVariants() => HasVariants ? variants : [defaultVariant];

        /// <summary>The default variant, or the first variant whose identifier the running service lists as a default.</summary>
        public AssetsResourceVariant? GetVariant()
        {
            if (!HasVariants)
            {
                return defaultVariant;
            }

            // Without a running assets service there are no defaults to match, and a resource with
            // variants ends in the error below.
            var defaults = Core.Assets?.GetDefaultVariants();
            if (defaults is not null)
            {
                // The order of variants decides, not the order of the defaults: variants hd, sd
                // with defaults sd, hd give hd.
                foreach (var variant in variants)
                {
                    if (defaults.Contains(variant.identifier))
                    {
                        return variant;
                    }
                }
            }

            var message = $"Resource with identifier \"{identifier}\" contains at least one variant. None from default variants were found. Use GetVariant with variantName instead.";
            Exceptions.Throw(new ArgumentException(message));
            return null;
        }

        public AssetsResourceVariant? GetVariant(string variantIdentifier)
        {
            // Goes through GetVariants, so a resource without variants can still be matched by its
            // defaultVariant's identifier.
            foreach (var variant in GetVariants())
            {
                if (string.Equals(variant.identifier, variantIdentifier, StringComparison.Ordinal))
                {
                    return variant;
                }
            }

            var message = $"Variant with identifier \"{variantIdentifier}\" does not exist in \"{identifier}\" resource.";
            Exceptions.Throw(new ArgumentException(message));
            return null;
        }
    }
}
