/*
 * Checks the pool of temporary render textures: what GetTemporary lends, when a returned texture
 * is lent again, and how wrong returns are refused. The pool and its in-use count are static, so
 * tests compare with a count taken at the start rather than with fixed numbers.
 */
namespace Loom.Tests.Rendering;

public sealed class RenderTexturePoolTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_returned_texture_is_lent_again_for_the_same_description_and_never_twice_at_once()
    {
        var inUse = RenderTexture.TemporariesInUse;
        var first = RenderTexture.GetTemporary(96, 96, 0, RenderTextureFormat.ARGB32, RenderTextureReadWrite.Linear);
        var second = RenderTexture.GetTemporary(96, 96, 0, RenderTextureFormat.ARGB32, RenderTextureReadWrite.Linear);
        Assert.NotSame(first, second);
        Assert.Equal(inUse + 2, RenderTexture.TemporariesInUse);

        RenderTexture.ReleaseTemporary(first);
        // second is still on loan, so the only matching texture in the pool is first.
        Assert.Same(first, RenderTexture.GetTemporary(96, 96, 0, RenderTextureFormat.ARGB32, RenderTextureReadWrite.Linear));
        // Another size, depth or colour space is another texture.
        RenderTexture.ReleaseTemporary(second);
        // second is now free, and these requests differ from it in one property at a time: depth,
        // colour space and width.
        Assert.NotSame(second, RenderTexture.GetTemporary(96, 96, 24, RenderTextureFormat.ARGB32, RenderTextureReadWrite.Linear));
        Assert.NotSame(second, RenderTexture.GetTemporary(96, 96, 0, RenderTextureFormat.ARGB32, RenderTextureReadWrite.sRGB));
        Assert.NotSame(second, RenderTexture.GetTemporary(64, 96, 0, RenderTextureFormat.ARGB32, RenderTextureReadWrite.Linear));
    }

    [Fact]
    public void The_description_is_kept_and_a_texture_target_has_no_multisampling()
    {
        var texture = RenderTexture.GetTemporary(256, 256, 0, RenderTextureFormat.Default, RenderTextureReadWrite.Linear, 4);
        // Default resolves to ARGB32, and the four samples asked for come back as 1.
        Assert.True(texture is { Width: 256, Height: 256, DepthBuffer: 0, Format: RenderTextureFormat.ARGB32, ReadWrite: RenderTextureReadWrite.Linear, AntiAliasing: 1 });
        Assert.Equal(24, new RenderTexture(8, 8).DepthBuffer);
        RenderTexture.ReleaseTemporary(texture);
    }

    [Fact]
    public void Giving_back_a_texture_not_borrowed_or_twice_is_refused_with_a_warning()
    {
        using var log = new LogCapture();
        var borrowed = RenderTexture.GetTemporary(32, 32);
        RenderTexture.ReleaseTemporary(borrowed);
        // Taken after the valid return, so the refused ones below must leave the count unchanged.
        var inUse = RenderTexture.TemporariesInUse;

        RenderTexture.ReleaseTemporary(borrowed);
        RenderTexture.ReleaseTemporary(new RenderTexture(32, 32));
        // Null is ignored without a warning, which is why two messages are expected and not three.
        RenderTexture.ReleaseTemporary(null);

        Assert.Equal(2, log.Lines.Count(l => l.Message.Contains("was not borrowed from the temporary pool", StringComparison.Ordinal)));
        Assert.Equal(inUse, RenderTexture.TemporariesInUse);
        // Refused, the second return did not put it into the pool twice.
        Assert.NotSame(RenderTexture.GetTemporary(32, 32), RenderTexture.GetTemporary(32, 32));
    }
}
