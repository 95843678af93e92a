using Loom.UI;
using Utils;

namespace GameCore.Utils.Pool.Generic;

/// <summary>A pooled interface image (flying coins and the like).</summary>
public class ImagePoolObject : SceneObjectPoolItem
{
    public Image? image;
}
