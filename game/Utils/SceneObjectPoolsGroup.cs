/*
 * Makes one pool from each direct child of a parent and lets a seeded generator choose among them
 * for each request, so the same seed and number of children give the same order of picks.
 */
using Loom;

namespace Utils;

/// <summary>One of several pools, picked at random.</summary>
public class SceneObjectPoolsGroup<T> where T : SceneObjectPoolItem
{
    private readonly SceneObjectPool<T>[] pools;
    private readonly int poolsCount;
    private readonly Random randomGenerator;

    public SceneObjectPoolsGroup(Transform poolsParent, int seed)
    {
        poolsCount = poolsParent.ChildCount;
        pools = new SceneObjectPool<T>[poolsCount];
        for (var i = 0; i < poolsCount; i++)
        {
            pools[i] = new SceneObjectPool<T>().Init(poolsParent.GetChild(i), null);
        }

        randomGenerator = new Random(seed);
    }

    /// <summary>
    /// With three pools Next gives 0 to 2; without children there is no pool and no item.
    /// </summary>
    public SceneObjectPool<T>? GetPool() => poolsCount == 0 ? null : pools[randomGenerator.Next(poolsCount)];

    public T? GetItem() => GetPool()?.GetItem();
}
