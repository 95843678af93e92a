using System.Numerics;
using Raylib_cs;

namespace Loom;

// Video players that draw into a render texture: the new frame is copied in before the cameras draw, so whatever shows
// that texture this frame shows the frame the player is on.
internal sealed partial class RenderSystem
{
    private void DrawVideoFrames()
    {
        foreach (var player in Videos)
        {
            if (player.RenderTarget is not RenderTexture target)
            {
                continue;
            }

            var frame = player.CurrentFramePicture();
            if (frame is null || (ReferenceEquals(frame, player.DrawnFrame) && ReferenceEquals(target, player.DrawnTarget)))
            {
                continue;
            }

            var id = frame.GpuTextureId();
            if (id == 0 || !target.EnsureCreated())
            {
                continue;
            }

            player.DrawnFrame = frame;
            player.DrawnTarget = target;
            var source = new Raylib_cs.Texture2D { Id = id, Width = frame.Width, Height = frame.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.BeginTextureMode(target.Target);
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            // Textures keep their bottom row first, as the target does: the flipped source copies the rows as they are.
            Raylib.DrawTexturePro(source, new Rectangle(0, 0, frame.Width, -frame.Height), new Rectangle(0, 0, target.Width, target.Height), Vector2.Zero, 0f,
                new Raylib_cs.Color(255, 255, 255, 255));
            Raylib.EndTextureMode();
            LastDrawCalls++;
        }
    }
}
