/*
 * Filters the configured resources at start-up, before any cache path is built from their names
 * for sweeping, loading or downloading. A resource passes when its identifier, its variants' names
 * and paths, and the cache paths that result are all acceptable; one bad variant drops the whole
 * resource. Refusals are logged and the rest of the configuration stays usable.
 */
namespace Kestrane.Assets;

public partial class AssetsService
{
    /// <summary>Refuses configured resources whose names could lead outside the cache or the shipped files.</summary>
    private static List<AssetsResource> RefuseUnsafeResources(List<AssetsResource> resources)
    {
        var kept = new List<AssetsResource>(resources.Count);
        foreach (var resource in resources)
        {
            if (resource is null)
            {
                continue;
            }

            // The query is lazy and stops at the first problem. PathProblem runs only when
            // VariantProblem found nothing, which is why the variant cannot be null there.
            var problem = !AssetsUtility.IsSafeIdentifier(resource.identifier)
                ? $"its identifier \"{resource.identifier}\""
                : resource.GetVariants().Select(v => VariantProblem(v) ?? PathProblem(resource, v!)).FirstOrDefault(p => p is not null);
            if (problem is null)
            {
                kept.Add(resource);
                continue;
            }

            Log.ErrorFormat(
                "Refused the assets resource \"{0}\" of the configuration: {1} may hold only letters, digits, '.', '_' and '-' (at most {2} per name, no \".\" or \"..\", no rooted path).",
                resource.identifier, problem, AssetsUtility.MaxConfiguredNameLength);
        }

        return kept;
    }

    private static string? VariantProblem(AssetsResourceVariant? variant)
    {
        if (variant is null)
        {
            return "a missing variant";
        }

        // An empty variant identifier is allowed, as in a resource that has only its unnamed
        // defaultVariant. An empty resource path likewise means that this source is not
        // configured.
        if (variant.identifier.Length > 0 && !AssetsUtility.IsSafeIdentifier(variant.identifier))
        {
            return $"the variant identifier \"{variant.identifier}\"";
        }

        if (variant.serverRelativePath.Length > 0 && !AssetsUtility.IsSafeRelativePath(variant.serverRelativePath))
        {
            return $"the server path \"{variant.serverRelativePath}\"";
        }

        // The length test comes first, so reading the first character cannot fail on an empty
        // path. A leading slash is refused here on top of the general path rules.
        return variant.streamingAssetsPath.Length > 0 && (!AssetsUtility.IsSafeRelativePath(variant.streamingAssetsPath) || variant.streamingAssetsPath[0] is '/' or '\\')
            ? $"the streaming assets path \"{variant.streamingAssetsPath}\""
            : null;
    }

    // The last word on names that passed the character rules: the files they give must lie under the cache folder.
    private static string? PathProblem(AssetsResource resource, AssetsResourceVariant variant) =>
        !AssetsUtility.StaysInCache(AssetsUtility.GetVariantCachePath(resource, variant)) ||
        (variant.serverRelativePath.Length > 0 && !AssetsUtility.StaysInCache(AssetsUtility.GetLegacyVariantCachePath(variant)))
            ? "its cache path"
            : null;

    /// <summary>
    /// Yields an empty text for an unnamed variant, so log lines can append it without a condition.
    /// </summary>
    private static string VariantText(AssetsResourceVariant variant) =>
        string.IsNullOrEmpty(variant.identifier) ? string.Empty : $" variant \"{variant.identifier}\"";
}
