/*
 * Carries a bundle and passes itself to listeners on each progress change and on completion.
 */
using Loom;

namespace Kestrane.Assets;

public class BundleRequest : AssetRequest, IBundleRequest
{
    private float progress;

    public AssetBundle? Bundle { get; set; }

    public override float Progress
    {
        get => progress;
        set
        {
            // Stored before the event, so handlers read the new value; setting an equal value
            // notifies again.
            progress = value;
            ProgressUpdated?.Invoke(this);
        }
    }

    public event Action<IBundleRequest>? ProgressUpdated;

    public event Action<IBundleRequest>? Finished;

    protected override void RaiseFinished() => Finished?.Invoke(this);
}
