namespace Loom;

/// <summary>The pixel layout of a render texture's colour; every one here is 8 bits per channel.</summary>
public enum RenderTextureFormat
{
    ARGB32 = 0,
    Default = 7,
}

/// <summary>Whether a render texture's colour is stored as linear values or as sRGB.</summary>
public enum RenderTextureReadWrite
{
    Default = 0,
    Linear = 1,
    sRGB = 2,
}
