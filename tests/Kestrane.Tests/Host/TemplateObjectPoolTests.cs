/*
 * Checks that TemplateObjectPool reuses released objects up to its limit, and that a template path
 * with no resource is reported in the log. The created and destroyed counters are fed by the
 * pool's own callbacks.
 */
using System.Numerics;
using Kestrane.Engine;
using Loom;

namespace Kestrane.Tests.Host;

public sealed class TemplateObjectPoolTests : IDisposable
{
    private readonly FrameworkFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void Released_elements_are_reused_and_extra_ones_destroyed()
    {
        var template = new SceneObject("Coin");
        template.Transform.LocalScale = new Vector3(2f);
        template.Transform.Position = new Vector3(5f, 0f, 0f);
        var parent = new SceneObject("Coins");
        var created = 0;
        var destroyed = 0;
        // With room for one inactive object, releasing first keeps it and releasing second
        // destroys it, so the next Get returns first and created stays at 2.
        var pool = new TemplateObjectPool(template, parent.Transform, applyTemplateScale: true,
            objectCreated: _ => created++, willDestroyObject: _ => destroyed++) { MaxInactiveCount = 1 };

        var first = pool.Get()!;
        var second = pool.Get()!;
        Assert.Equal(2, created);
        Assert.Same(parent.Transform, first.Transform.Parent);
        Assert.Equal(new Vector3(2f), first.Transform.LocalScale);
        // The template stands at x = 5, yet the copy is at zero: its scale is taken over but not
        // its position.
        Assert.Equal(Vector3.Zero, first.Transform.Position);

        pool.Release(first);
        pool.Release(second);
        Assert.False(first.ActiveSelf);
        Assert.Equal(1, destroyed);

        Assert.Same(first, pool.Get());
        Assert.True(first.ActiveSelf);
        Assert.Equal(2, created);
    }

    [Fact]
    public void A_missing_template_resource_is_a_usage_error()
    {
        // The constructor returns normally, so the error is looked for in the log.
        _ = new TemplateObjectPool("Templates/NoSuchThing");

        Assert.Contains(_fixture.Log.Of(LogSeverity.Error), e => e.Contains("Resource Load Exception. The resource under Templates/NoSuchThing can't be found!"));
    }
}
