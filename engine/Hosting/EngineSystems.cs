namespace Loom;

internal static class EngineSystems
{
    private static readonly List<EngineSystem> Systems = new();

    // What the passes walk: a system made during a pass (the renderer on first use, from a physics callback) is sorted
    // into Systems at once, which would shift the others under a running loop; it joins from the next pass instead.
    private static EngineSystem[] _pass = [];

    public static IReadOnlyList<EngineSystem> All => Systems;

    public static T Get<T>() where T : EngineSystem, new()
    {
        foreach (var s in Systems)
        {
            if (s is T t)
            {
                return t;
            }
        }

        var created = new T();
        Systems.Add(created);
        Systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        _pass = Systems.ToArray();
        return created;
    }

    public static T? Find<T>() where T : EngineSystem
    {
        foreach (var s in Systems)
        {
            if (s is T t)
            {
                return t;
            }
        }

        return null;
    }

    public static void FixedStep(float dt)
    {
        var pass = _pass;
        for (var i = 0; i < pass.Length; i++)
        {
            try
            {
                pass[i].FixedStep(dt);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    public static void EarlyFrame() => RunPass<EarlyCall>();

    public static void FrameUpdate() => RunPass<FrameCall>();

    public static void LateFrame() => RunPass<LateCall>();

    public static void Render() => RunPass<RenderCall>();

    // The point is a struct type argument, so each pass is its own loop with a direct call and no delegate.
    private interface IPointCall
    {
        static abstract void Call(EngineSystem s);
    }

    private struct EarlyCall : IPointCall
    {
        public static void Call(EngineSystem s) => s.EarlyFrame();
    }

    private struct FrameCall : IPointCall
    {
        public static void Call(EngineSystem s) => s.FrameUpdate();
    }

    private struct LateCall : IPointCall
    {
        public static void Call(EngineSystem s) => s.LateFrame();
    }

    private struct RenderCall : IPointCall
    {
        public static void Call(EngineSystem s) => s.Render();
    }

    private static void RunPass<TCall>() where TCall : struct, IPointCall
    {
        var pass = _pass;
        for (var i = 0; i < pass.Length; i++)
        {
            try
            {
                TCall.Call(pass[i]);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    public static void Shutdown()
    {
        foreach (var s in Systems.ToArray())
        {
            try
            {
                s.Shutdown();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }

        Systems.Clear();
        _pass = [];
    }
}
