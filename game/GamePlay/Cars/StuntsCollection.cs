/*
 * Picks a random unlocked stunt from a list and plays it on the motorcycle, or logs a warning if
 * none is unlocked.
 */
using Loom;

namespace GamePlay.Cars
{
    /// <summary>The stunts a jump may show.</summary>
    public class StuntsCollection : DataAsset
    {
        public List<Stunt> collection = new();

        [NonSerializedField] public List<Stunt> unlocked = new();

        public Stunt? GetRandom()
        {
            // Rebuilt on each call, so a stunt unlocked meanwhile is included; the list is reused
            // and its contents last until the next call.
            unlocked.Clear();
            for (var i = collection.Count - 1; i >= 0; i--)
            {
                if (collection[i] is { } s && s.IsUnlocked)
                {
                    unlocked.Add(s);
                }
            }

            // Indexing an empty list would throw, so the caller gets null instead.
            if (unlocked.Count == 0)
            {
                return null;
            }

            return unlocked[Random.Shared.Next(unlocked.Count)];
        }

        public void PlayRandom(float duration)
        {
            var stunt = GetRandom();
            if (stunt is null)
            {
                EngineLog.Warning($"StuntsCollection {this.AssetName()}: no stunt is unlocked; the jump plays none.");
                return;
            }

            stunt.Play(duration);
        }
    }
}
