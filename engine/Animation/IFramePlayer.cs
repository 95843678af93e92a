namespace Loom;

/// <summary>A player the animation system advances once a frame.</summary>
internal interface IFramePlayer
{
    void Tick();
}
