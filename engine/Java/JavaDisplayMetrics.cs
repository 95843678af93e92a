/*
 * A display's getMetrics writes the properties from C#, and callers then read them through Get by
 * Java field name; until it is filled, each of the four values reads as 0.
 */
namespace Loom.Java;

/// <summary>"android.util.DisplayMetrics", filled by a display's <c>getMetrics</c>.</summary>
public sealed class JavaDisplayMetrics() : JavaInstance(ClassName)
{
    public const string ClassName = "android.util.DisplayMetrics";

    public float Xdpi { get; set; }
    public float Ydpi { get; set; }
    public int WidthPixels { get; set; }
    public int HeightPixels { get; set; }

    public override object? Get(string field) => field switch
    {
        "xdpi" => Xdpi,
        "ydpi" => Ydpi,
        "widthPixels" => WidthPixels,
        "heightPixels" => HeightPixels,
        _ => base.Get(field),
    };
}
