/*
 * Holds the texture of an asset request and turns the base class's progress and finish hooks into
 * typed events. The public events forward their subscribers to private ones, which are raised with
 * this request as the argument.
 */
using Loom;

namespace Kestrane.Assets;

public class TextureRequest : AssetRequest, ITextureRequest
{
    private float progress;

    public Texture2D? LoadedTexture { get; set; }

    public override float Progress
    {
        get => progress;
        set
        {
            // Stored before the event, so a handler that reads Progress sees the new value.
            progress = value;
            ProgressUpdatedInternal?.Invoke(this);
        }
    }

    public event Action<ITextureRequest>? ProgressUpdated
    {
        add => ProgressUpdatedInternal += value;
        remove => ProgressUpdatedInternal -= value;
    }

    public event Action<ITextureRequest>? Finished
    {
        add => FinishedInternal += value;
        remove => FinishedInternal -= value;
    }

    private event Action<ITextureRequest>? FinishedInternal;

    private event Action<ITextureRequest>? ProgressUpdatedInternal;

    protected override void RaiseFinished() => FinishedInternal?.Invoke(this);
}
