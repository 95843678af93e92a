namespace Kestrane.Assets;

/// <summary>The service kind's former name.</summary>
[Obsolete("Use IAssetsService.")]
public interface AssetsModule : IAssetsService
{
}
