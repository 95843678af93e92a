using Loom;

namespace GamePlay.GameUI.MainMenu.StandShop;

public enum Skin
{
    Standard = 0,
    Premium = 1,
}

/// <summary>The materials of one skin: the paint of the owned presentation and the look of the not-owned one.</summary>
public struct SkinData
{
    public Material? notOwnedMaterial;
    public Material? ownedMaterial;
}

/// <summary>
/// A vehicle's shop display object: its owned presentation (the paint renderers of the real vehicle) and its not-owned
/// presentation (a dark silhouette of it), each painted by the current skin.
/// </summary>
public class CarPackage : Component
{
    public List<Renderer> notBoughtRenderers = new();
    public List<Renderer> boughtRenderers = new();
    public List<SkinData> skins = new();

    /// <summary>The objects that carry the owned and the not-owned presentation; one of them shows at a time.</summary>
    public SceneObject? boughtContent;
    public SceneObject? notBoughtContent;

    public Skin CurrentSkin { get; private set; }

    /// <summary>Paints both presentations in the skin's materials; a skin without data keeps the current materials.</summary>
    public void ChangeSkin(Skin skin)
    {
        var index = (int)skin;
        if (index >= 0 && index < skins.Count)
        {
            ChangeSkin(skins[index].notOwnedMaterial, skins[index].ownedMaterial);
        }
        else
        {
            EngineLog.Warning($"CarPackage \"{Name}\": no materials for the skin {skin}; it keeps its look.");
        }

        CurrentSkin = skin;
    }

    public void ChangeSkin(Material? notOwnedMaterial, Material? ownedMaterial)
    {
        Paint(boughtRenderers, ownedMaterial);
        Paint(notBoughtRenderers, notOwnedMaterial);
    }

    /// <summary>Shows the owned presentation, or the silhouette while the vehicle is not owned.</summary>
    public void ShowOwned(bool owned)
    {
        boughtContent?.SetActive(owned);
        notBoughtContent?.SetActive(!owned);
    }

    private static void Paint(List<Renderer> renderers, Material? material)
    {
        if (material is null)
        {
            return;
        }

        foreach (var r in renderers)
        {
            if (r is not null)
            {
                r.Material = material;
            }
        }
    }
}
