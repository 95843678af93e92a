namespace Kestrane.Assets;

/// <summary>The sidecar of a cached file: its version and the content type it was served with.</summary>
[Serializable]
public class AssetMetadata
{
    public uint fileVersion;
    public string? mimeType;
    public string fileExtension = string.Empty;

    public AssetMetadata()
    {
    }

    public AssetMetadata(uint fileVersion, string? mimeType, string fileExtension)
    {
        this.fileVersion = fileVersion;
        this.mimeType = mimeType;
        this.fileExtension = fileExtension ?? string.Empty;
    }
}
