/*
 * Writes a small shop scene with its clips and controller as JSON content, loads it and steps the
 * Buy animation in quarter seconds. The clip's events reach the AnimatorEventReceiver on the same
 * object, whose C# events the test records.
 */
using Loom;
using Utils;

namespace Game.Tests.Flow;

/// <summary>The shop item's buy animation as the scenes author it: a "Buy" state whose clip relays its start and end.</summary>
public sealed class AnimatorEventReceiverTests : IDisposable
{
    private readonly GameHost _game = new(startCore: false);

    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_buy_clip_relays_its_start_and_end_to_the_receiver_beside_the_animator()
    {
        _game.WriteContent("Animations/ItemBuy.anim.json", """
            {"length": 1,
             "curves": [{"path": "Body", "type": "Loom.Transform", "property": "localScale.y", "keys": [[0, 1], [0.5, 1.5], [1, 1]]}],
             "events": [{"time": 0, "function": "AnimStartEvent", "string": "Buy"}, {"time": 1, "function": "AnimEndEvent", "string": "Buy"}]}
            """);
        _game.WriteContent("Animations/ItemIdle.anim.json", """{"length": 1, "loop": true}""");
        _game.WriteContent("Animations/Item.controller.json", """
            {"layers": [{"states": [{"name": "Idle", "clip": "Animations/ItemIdle"}, {"name": "Buy", "clip": "Animations/ItemBuy"}],
              "transitions": [{"from": "Buy", "to": "Idle", "exitTime": 1}]}]}
            """);
        // The animator starts disabled, so the handlers can be attached before the clip's event at
        // time 0 fires.
        _game.WriteScene("Shop", """
            {"objects": [{"name": "Item", "children": [{"name": "Body"}], "components": [
              {"type": "Loom.Animator", "enabled": false, "fields": {"controller": {"asset": "Animations/Item"}}},
              {"type": "Utils.AnimatorEventReceiver"}]}]}
            """);
        Assert.NotNull(SceneManager.LoadScene("Shop"));
        var item = SceneObject.Find("Item")!;
        var animator = item.GetComponent<Animator>()!;
        var receiver = item.GetComponent<AnimatorEventReceiver>()!;
        var heard = new List<string>();
        receiver.OnAnimStartEvent += name => heard.Add("start " + name);
        receiver.OnAnimEndEvent += name =>
        {
            heard.Add("end " + name);
            // Switching the animator off inside the end event must not lose the clip's last pose:
            // the scale is still expected to be back at 1 afterwards.
            animator.Enabled = false;
        };

        animator.Enabled = true;
        animator.Play("Buy");
        _game.Frames(1, 0.25f);
        Assert.Equal(["start Buy"], heard);

        _game.Frames(1, 0.25f);
        // Two frames of 0.25 s reach 0.5 s, the middle key, where the curve peaks at 1.5.
        Assert.Equal(1.5f, item.Transform.Find("Body")!.LocalScale.Y, 4);
        // Two more frames reach 1 s, the clip's length and the time of its end event.
        _game.Frames(2, 0.25f);
        Assert.Equal(["start Buy", "end Buy"], heard);
        Assert.False(animator.Enabled);
        Assert.Equal(1f, item.Transform.Find("Body")!.LocalScale.Y, 4);
        Assert.Empty(_game.Warnings);
    }
}
