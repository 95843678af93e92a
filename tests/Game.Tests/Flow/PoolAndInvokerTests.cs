/*
 * Checks two kinds of object pool, the component singleton, and the helpers that run callbacks on
 * later frames. The scene pool is a stack over the children of a root object, while the list pool
 * is a queue; both remember what they have handed out so that Clear can take it back. The invoker
 * and the updater act only as frames pass, so their tests step the host with Frames. The last
 * class follows a particle effect from its pool and back.
 */
using System.Numerics;
using GameCore.Utils;
using Loom;
using Utils;

namespace Game.Tests.Flow;

public sealed class TestPoolItem : SceneObjectPoolItem
{
}

public sealed class TestSingleton : ComponentSingleton<TestSingleton>
{
}

public sealed class PoolAndInvokerTests : IDisposable
{
    /// <summary>
    /// These helpers need the engine's objects and frames but not the framework, so the core stays
    /// unstarted.
    /// </summary>
    private readonly GameHost _game = new(startCore: false);

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Builds the children in index order. The pool takes them in that order, so Item0 becomes the
    /// origin and the last item is the first to be handed out.
    /// </summary>
    private static (SceneObject Root, TestPoolItem[] Items) PoolObjects(int count)
    {
        var root = new SceneObject("Pool");
        var items = new TestPoolItem[count];
        for (var i = 0; i < count; i++)
        {
            var child = new SceneObject("Item" + i);
            child.Transform.SetParent(root.Transform, false);
            items[i] = child.AddComponent<TestPoolItem>();
        }

        return (root, items);
    }

    [Fact]
    public void A_scene_pool_hands_out_the_last_free_item_first_and_grows_by_copies_of_its_origin()
    {
        var (root, items) = PoolObjects(3);
        var returned = new List<string>();
        // The sign records whether the object was active at the callback. The minus entries show
        // that an item is switched off before it is announced.
        var pool = new SceneObjectPool<TestPoolItem>(root.Transform, i => returned.Add(i.Name + (i.SceneObject.ActiveSelf ? "+" : "-")));

        Assert.Equal(["Item0-", "Item1-", "Item2-"], returned);
        Assert.Same(items[0], pool.Origin);
        Assert.Equal(3, pool.FreeItems);

        var handed = new[] { pool.GetItem()!, pool.GetItem()!, pool.GetItem()! };
        Assert.Equal([items[2], items[1], items[0]], handed);
        Assert.All(handed, i => Assert.True(i.SceneObject.ActiveSelf && i.Enabled));

        // Forgets the three announcements made on construction, so only the new copy's remains.
        returned.Clear();
        var fourth = pool.GetItem()!;
        Assert.DoesNotContain(fourth, items);
        // The copy carries the name of the origin, so a name does not tell two pool items apart.
        Assert.Equal("Item0", fourth.Name);
        // the copy was parked (and announced) before it was handed out
        Assert.Equal(["Item0-"], returned);
        Assert.True(fourth.SceneObject.ActiveSelf);
        Assert.Equal([items[2], items[1], items[0], fourth], pool.ReleasedItems);
    }

    [Fact]
    public void Returned_items_come_back_last_in_first_out_and_a_second_return_changes_nothing()
    {
        var (root, items) = PoolObjects(2);
        var returns = 0;
        var pool = new SceneObjectPool<TestPoolItem>(root.Transform, _ => returns++);
        var a = pool.GetItem()!;
        var b = pool.GetItem()!;
        // The constructor already announced both items, so the count starts again here.
        returns = 0;
        b.ReturnObjectToPool();
        a.ReturnObjectToPool();
        Assert.Equal(2, returns);
        // The item is already free. A second entry would let the pool give one object to two
        // users.
        pool.AddItem(a);
        Assert.Equal(2, returns);
        // b went back first and a last, so a is on top.
        Assert.Same(a, pool.GetItem());
        Assert.Same(b, pool.GetItem());
    }

    [Fact]
    public void Returning_without_reset_leaves_the_item_parked_and_with_reset_at_the_origin_of_its_default_parent()
    {
        var holder = new SceneObject("Holder");
        holder.Transform.Position = new Vector3(5, 0, 0);
        var root = new SceneObject("Pool");
        var item = new SceneObject("Item");
        item.Transform.SetParent(holder.Transform, false);
        var poolItem = item.AddComponent<TestPoolItem>();
        // the item belongs to Holder and is pooled under Pool
        var pool = new SceneObjectPool<TestPoolItem>();
        // The item does not lie under the pool's root, so it is given its way back by hand before
        // it is added.
        poolItem.Init(pool.AddItem);
        pool.Init(root.Transform, null);
        pool.AddItem(poolItem);

        var got = pool.GetItem()!;
        got.Transform.Position = new Vector3(1, 2, 3);
        // Without the reset the item is parked under the pool's root and keeps the position it was
        // last given.
        got.ReturnObjectToPool(false);
        Assert.Same(root.Transform, got.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), got.Transform.Position);

        got = pool.GetItem()!;
        got.ReturnObjectToPool();
        Assert.Same(holder.Transform, got.Transform.Parent);
        // Zero although Holder itself stands at 5 on the x axis and the item was last used
        // elsewhere.
        Assert.Equal(Vector3.Zero, got.Transform.Position);
        Assert.False(got.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Clear_returns_every_handed_out_item_first_handed_out_first()
    {
        var (root, items) = PoolObjects(3);
        var order = new List<TestPoolItem>();
        var pool = new SceneObjectPool<TestPoolItem>(root.Transform, order.Add);
        pool.GetItem();
        pool.GetItem();
        pool.GetItem();
        order.Clear();
        // Items were handed out as 2, 1, 0 and come back in that same order, each through the
        // usual callback.
        pool.Clear();
        Assert.Equal([items[2], items[1], items[0]], order);
        Assert.Empty(pool.ReleasedItems);
        Assert.Equal(3, pool.FreeItems);
    }

    [Fact]
    public void A_pool_without_an_origin_logs_and_hands_out_nothing()
    {
        var pool = new SceneObjectPool<TestPoolItem>(new SceneObject("Empty").Transform, null);
        Assert.Null(pool.Origin);
        // With no child there is nothing to copy, so the pool logs an error and answers null
        // instead of throwing.
        Assert.Null(pool.GetItem());
        Assert.Contains(_game.Errors, e => e.Contains("no origin", StringComparison.Ordinal));
    }

    [Fact]
    public void A_list_pool_hands_out_the_first_free_object_first_and_can_recycle_the_oldest()
    {
        var pool = new ObjectPool<string>();
        pool.InitPool(["a", "b", "c"]);
        Assert.Equal(["a", "b", "c"], new[] { pool.Pop(), pool.Pop(), pool.Pop() });
        Assert.Equal(0, pool.Capacity);
        Assert.Throws<ArgumentOutOfRangeException>(() => pool.Pop());
        pool.Push("b");
        // Pushing an object that is already free adds no second entry.
        pool.Push("b");
        Assert.Equal(["b"], pool.PoolItems);
        pool.Clear();
        // b was free already. Clear adds the two still out behind it in the order they were
        // popped, a before c.
        Assert.Equal(["b", "a", "c"], pool.PoolItems);

        var looping = new ObjectPool<string>();
        looping.InitPool(["a", "b"], loopOnEmpty: true);
        looping.Pop();
        looping.Pop();
        // Nothing is free, so the object that has been out longest is handed out again. It then
        // counts as the newest, which makes b the next.
        Assert.Equal("a", looping.Pop());
        Assert.Equal("b", looping.Pop());
    }

    [Fact]
    public void A_second_singleton_removes_its_own_object_and_the_first_stays_registered()
    {
        // Reading the instance neither throws nor creates one while no component exists.
        Assert.Null(TestSingleton.Instance);
        Assert.False(TestSingleton.InstanceExists);
        var first = new SceneObject("First").AddComponent<TestSingleton>();
        var second = new SceneObject("Second");
        second.AddComponent<TestSingleton>();
        // The second component's object is gone only after a frame has passed.
        _game.Frames(1);
        Assert.True(second.IsDestroyed);
        Assert.Same(first, TestSingleton.Instance);
        EngineObject.Destroy(first.SceneObject);
        _game.Frames(1);
        Assert.False(TestSingleton.InstanceExists);
    }

    /// <summary>
    /// A wait of 2 lets two updates pass and runs in the third. With the loop the wait starts over
    /// each time, giving 3, 6 and 9 within the nine frames.
    /// </summary>
    [Theory]
    [InlineData(0, false, new[] { 1 })]
    [InlineData(2, false, new[] { 3 })]
    [InlineData(2, true, new[] { 3, 6, 9 })]
    [InlineData(0, true, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    public void A_delayed_call_runs_in_the_invokers_frames_to_wait_plus_one_th_update(int framesToWait, bool loop, int[] expectedFrames)
    {
        var invoker = MethodInvoker.Instance;
        var ran = new List<int>();
        var frame = 0;
        object[]? seen = null;
        invoker.CallAfterFrames(args => { ran.Add(frame); seen = args; }, framesToWait, loop, ["x"]);
        // The loop counts in the variable the callback captured, so each run records the frame it
        // happened in.
        for (frame = 1; frame <= 9; frame++)
        {
            _game.Frames(1);
        }

        Assert.Equal(expectedFrames, ran);
        Assert.Equal(["x"], seen!);
        // A single call empties the queue, and the invoker switches itself off; a looping one
        // keeps it running.
        Assert.Equal(loop, invoker.Enabled);
    }

    [Fact]
    public void Removing_a_twice_queued_delegate_takes_out_only_the_later_entry_and_an_empty_queue_switches_off()
    {
        var invoker = MethodInvoker.Instance;
        Assert.Equal("MethodInvokerInstanceObject", invoker.Name);
        var calls = new List<string>();
        MethodInvoker.Method f = args => calls.Add((string)args[0]);
        invoker.CallAfterFrames(f, 0, false, ["early"]);
        invoker.CallAfterFrames(f, 0, false, ["late"]);
        // Both entries hold the same delegate and differ only in their argument, which is how the
        // test can tell that the later one went.
        invoker.RemoveInvokedMethod(f);
        _game.Frames(2);
        Assert.Equal(["early"], calls);
        Assert.False(invoker.Enabled);

        // A null delegate is not queued and does not wake the invoker.
        invoker.CallAfterFrames(null, 0, false, []);
        Assert.False(invoker.Enabled);
        Assert.Equal(0, invoker.QueuedCount);
    }

    [Fact]
    public void A_call_queued_by_a_callback_waits_for_the_next_frame()
    {
        var invoker = MethodInvoker.Instance;
        var log = new List<string>();
        var frame = 0;
        invoker.CallAfterFrames(_ =>
        {
            log.Add("outer@" + frame);
            // Queued during the update of frame 1 with no wait, it must run in frame 2. Running it
            // in the same pass would let a callback that queues itself go round without end.
            invoker.CallAfterFrames(_ => log.Add("inner@" + frame), 0, false, []);
        }, 0, false, []);
        for (frame = 1; frame <= 3; frame++)
        {
            _game.Frames(1);
        }

        Assert.Equal(["outer@1", "inner@2"], log);
    }

    [Fact]
    public void The_updater_raises_its_callback_every_frame()
    {
        var count = 0;
        SceneObjectUpdater.Instance.OnUpdate = () => count++;
        _game.Frames(3);
        Assert.Equal(3, count);
    }
}

public sealed class ParticlePoolItemTests
{
    [Fact]
    public void A_shown_effect_plays_where_asked_and_returns_to_its_pool_when_its_particles_have_died()
    {
        // Particles are emitted for 0.1 seconds and live for 0.2, so the last has died after about
        // 0.3 seconds, or 18 frames. The ref ties the pool item to the particle system on the same
        // object.
        using var game = new GameHost(startCore: false, firstScene: "Fx", beforeStart: g => g.WriteScene("Fx", """
            {"objects":[{"name":"Pool","children":[{"id":"fx","name":"Dust","components":[
              {"type":"Loom.ParticleSystem","id":"ps","fields":{"PlayOnAwake":false,"Looping":false,"Duration":0.1,"StartLifetime":0.2,"RateOverTime":50}},
              {"type":"Utils.SceneObjects.ParticlePoolItem","fields":{"mainParticle":{"ref":"ps"}}}]}]}]}
            """));
        var pool = new SceneObjectPool<Utils.SceneObjects.ParticlePoolItem>(SceneObject.Find("Pool")!.Transform, null);
        var fx = pool.GetItem()!;
        fx.Show(new Vector3(3, 0, 0));
        Assert.True(fx.mainParticle!.IsPlaying);
        Assert.Equal(new Vector3(3, 0, 0), fx.Transform.Position);
        // Five frames are still within the emission, so the effect has to be out of the pool.
        game.Frames(5);
        Assert.Single(pool.ReleasedItems);
        // Now 45 frames in, well past the 18 that the effect can last, so it must have gone back
        // on its own.
        game.Frames(40);
        Assert.Empty(pool.ReleasedItems);
        Assert.False(fx.SceneObject.ActiveSelf);
    }
}
