/*
 * Builds one shop template per vehicle listed in the shop's car configuration. Write first saves
 * the shared materials, then follows each tier entry to its item asset, and from there to the
 * gameplay template it reads and the shop template it writes. Display copies that vehicle's tree
 * twice, painted and silhouetted, and joins the copies under one CarPackage root. The recursive
 * CopyNode fills the reference lists and finds the paint as it walks, so the package can only be
 * assembled after both copies are made.
 */
using System.Text.Json.Nodes;
using GamePlay.GameUI.MainMenu.StandShop;
using Loom;
using static LevelBuilder.J;

namespace InterfaceBuilder;

/// <summary>
/// The shop's display objects, one per vehicle of "Configs/Shop/ShopItems_Cars": the drawn parts of the vehicle's own
/// gameplay template (no physics, sounds or scripts), once in its paint for the owned look and once as a dark
/// silhouette for the not-owned one, written to Vehicles/Shop/NAME. Run after the level builder, which writes the
/// vehicles they are made from.
/// </summary>
internal static class ShopDisplays
{
    public const string Folder = "Vehicles/Shop";
    public const string Silhouette = "ShopSilhouette";
    public const string PremiumPaint = "ShopPremium";
    public const string PremiumSilhouette = "ShopPremiumSilhouette";

    // Parts a display has no use for: the aiming arrow and the slingshot pouch.
    private static readonly HashSet<string> Dropped = ["Arrow", "SlingShotHolder", "Prediction"];

    /// <summary>
    /// Asset paths in the JSON are relative to content and have no extension. A missing file throws
    /// and ends the run, while an item with an empty path is only reported and skipped.
    /// </summary>
    public static void Write(string content)
    {
        WriteMaterial(content, Silhouette, "#2B3550");
        WriteMaterial(content, PremiumSilhouette, "#3A2F52");
        WriteMaterial(content, PremiumPaint, "#F2B632");
        var shop = JsonNode.Parse(File.ReadAllText(Path.Combine(content, "Configs", "Shop", "ShopItems_Cars.asset.json")))!;
        foreach (var tier in shop["fields"]!["tiers"]!.AsArray())
        {
            foreach (var entry in tier!["items"]!.AsArray())
            {
                var asset = (string)entry!["asset"]!;
                var item = JsonNode.Parse(File.ReadAllText(Path.Combine(content, asset + ".asset.json")))!["fields"]!;
                var gameplay = (string?)item["gamePlayTemplatePath"];
                var target = (string?)item["shopTemplate"];
                if (string.IsNullOrEmpty(gameplay) || string.IsNullOrEmpty(target))
                {
                    Console.Error.WriteLine($"{asset}: no gameplay or shop template named; no display written.");
                    continue;
                }

                var source = Path.Combine(content, gameplay + ".template.json");
                // Only the first object of the gameplay template is copied; further root objects
                // would not reach the display.
                var vehicle = JsonNode.Parse(File.ReadAllText(source))!["objects"]![0]!.AsObject();
                // The item's shopTemplate decides the output path, and its last segment names the
                // root: "Vehicles/Shop/Van" gives "Van".
                LevelBuilder.J.Write(Path.Combine(content, target + ".template.json"), Display(Path.GetFileName(target), vehicle));
            }
        }
    }

    private static void WriteMaterial(string content, string name, string color) =>
        LevelBuilder.J.Write(Path.Combine(content, "Materials", name + ".asset.json"), new JsonObject
        {
            ["fields"] = Fields<Material>(new JsonObject { [nameof(Material.Color)] = color, [nameof(Material.Name)] = name }),
        });

    private static JsonObject Display(string name, JsonObject vehicle)
    {
        var paintRefs = new JsonArray();
        var silhouetteRefs = new JsonArray();
        string? paint = null;
        var owned = Copy(vehicle, "o", paintRefs, silhouette: false, ref paint);
        // Walks the same source again, so paint already holds the first pass's result and stays
        // unchanged.
        var notOwned = Copy(vehicle, "n", silhouetteRefs, silhouette: true, ref paint);
        owned["name"] = "Owned";
        notOwned["name"] = "Not Owned";
        // Overrides any active flag copied from the vehicle, so the two overlapping copies do not
        // both start visible.
        notOwned["active"] = false;
        // The first skin pairs the plain silhouette with the vehicle's own paint, or with null if
        // no paint was found; the second is the premium pair.
        var skins = new JsonArray(
            Fields<SkinData>(new JsonObject { [nameof(SkinData.notOwnedMaterial)] = Mat(Silhouette), [nameof(SkinData.ownedMaterial)] = paint is null ? null : Asset(paint) }),
            Fields<SkinData>(new JsonObject { [nameof(SkinData.notOwnedMaterial)] = Mat(PremiumSilhouette), [nameof(SkinData.ownedMaterial)] = Mat(PremiumPaint) }));
        var root = Obj(name, comps:
        [
            Comp<CarPackage>(new JsonObject
            {
                [nameof(CarPackage.notBoughtRenderers)] = silhouetteRefs,
                [nameof(CarPackage.boughtRenderers)] = paintRefs,
                [nameof(CarPackage.skins)] = skins,
                [nameof(CarPackage.boughtContent)] = Ref("owned"),
                [nameof(CarPackage.notBoughtContent)] = Ref("notOwned"),
            }),
        ], children: [owned, notOwned]);
        // These ids must match the Ref strings given to boughtContent and notBoughtContent.
        owned["id"] = "owned";
        notOwned["id"] = "notOwned";
        return new JsonObject { ["objects"] = new JsonArray(root) };
    }

    /// <summary>
    /// The drawn parts of <paramref name="source"/> with their poses. Renderers in the vehicle's paint (owned) or all of
    /// them (the silhouette) get ids and are listed in <paramref name="refs"/>.
    /// </summary>
    private static JsonObject Copy(JsonObject source, string prefix, JsonArray refs, bool silhouette, ref string? paint)
    {
        // Numbering restarts for each copy, so the prefix is what keeps ids apart within one
        // template: o0 and n0.
        var counter = 0;
        return CopyNode(source, prefix, refs, silhouette, ref paint, ref counter)!;
    }

    /// <summary>
    /// Returns null for a branch with nothing drawn in it. The counter is passed by reference so
    /// that ids stay unique across the whole recursion.
    /// </summary>
    private static JsonObject? CopyNode(JsonObject source, string prefix, JsonArray refs, bool silhouette, ref string? paint, ref int counter)
    {
        var copy = new JsonObject { ["name"] = (string?)source["name"] };
        foreach (var key in new[] { "position", "rotation", "scale", "active" })
        {
            if (source[key] is { } value)
            {
                // A JsonNode can have only one parent, so values must be cloned before they join
                // the new tree.
                copy[key] = value.DeepClone();
            }
        }

        var comps = new JsonArray();
        foreach (var c in source["components"]?.AsArray() ?? [])
        {
            // Types are matched by exact full name; a component of another type is left out.
            var type = (string?)c!["type"];
            if (type == typeof(MeshFilter).FullName)
            {
                comps.Add(c.DeepClone());
            }
            else if (type == typeof(MeshRenderer).FullName)
            {
                var r = c.DeepClone().AsObject();
                // Both copies come from the same renderer, so its source id must not be carried
                // into them.
                r.Remove("id");
                // Read before the silhouette replaces it below, since the paint test needs the
                // source material.
                var material = (string?)r["fields"]?["Material"]?["asset"];
                // A prefix test for cars but an exact one for bikes: "Materials/CarBodyRed" counts
                // as paint, "Materials/BikeSeat" does not.
                var isPaint = material is not null && (material.StartsWith("Materials/CarBody", StringComparison.Ordinal) || material == "Materials/Bike");
                if (silhouette)
                {
                    r["fields"]!["Material"] = Mat(Silhouette);
                }

                // With three renderers and only the second in paint, the owned copy lists o0
                // alone, while the silhouette lists n0, n1 and n2.
                if (silhouette || isPaint)
                {
                    var id = $"{prefix}{counter++}";
                    r["id"] = id;
                    refs.Add(Ref(id));
                }

                if (isPaint)
                {
                    // The first paint met wins, a node's own components coming before its
                    // children.
                    paint ??= material;
                }

                comps.Add(r);
            }
        }

        var children = new JsonArray();
        foreach (var child in source["children"]?.AsArray() ?? [])
        {
            // Skips the child with its whole subtree, whatever is drawn below it.
            if (Dropped.Contains((string?)child!["name"] ?? string.Empty))
            {
                continue;
            }

            if (CopyNode(child.AsObject(), prefix, refs, silhouette, ref paint, ref counter) is { } c)
            {
                children.Add(c);
            }
        }

        // A node without meshes is still kept when a descendant is drawn, because its pose places
        // that descendant.
        if (comps.Count == 0 && children.Count == 0)
        {
            return null;
        }

        if (comps.Count > 0)
        {
            copy["components"] = comps;
        }

        if (children.Count > 0)
        {
            copy["children"] = children;
        }

        return copy;
    }
}
