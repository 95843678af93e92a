/*
 * Turns the checkpoints under this object into a chain and picks the one to play from a stored
 * index. InitElement collects and links them, then sets up the stored one; ResetElement hides
 * their content and sets up again. Completing a checkpoint only advances the index, so the next
 * checkpoint comes into play at the following reset.
 */
using GameCore.Utils.UserData;
using GamePlay.Analytics;
using GamePlay.Worlds;
using Levels;
using Levels.Elements;
using Loom;
using Utils;

namespace GamePlay.Levels
{
    /// <summary>Builds the checkpoint chain, keeps the current checkpoint in the player's values and sets it up at every reset.</summary>
    public class LevelChunksController : ComponentSingleton<LevelChunksController>, IElement
    {
        public List<LevelChunk> chunks = new();

        private UserDataInt? currentChunkData;

        public IReadOnlyList<LevelChunk> Chunks => chunks;

        /// <summary>The stored index as stored.</summary>
        public int CurrentChunk => Data.Value;

        /// <summary>
        /// Created on first use, so the key stays the one built from the world, scene and object
        /// name of that moment until ClearData replaces it.
        /// </summary>
        private UserDataInt Data => currentChunkData ??= new UserDataInt(DataKey, 0);

        /// <summary>The current world's data name, the scene's name and this object's name, joined.</summary>
        internal string DataKey => WorldDataName + (SceneObject.Scene?.Name ?? string.Empty) + Name;

        internal static string WorldDataName => WorldsConfigs.Instance.CurrentWorld?.DataName ?? string.Empty;

        public LevelChunk? GetCurrentChunk()
        {
            if (chunks.Count == 0)
            {
                return null;
            }

            var stored = Data.Value;
            var index = Math.Clamp(stored, 0, chunks.Count - 1);
            // An index out of range is written back. With 3 checkpoints, completing index 2 stores
            // 3, and the next call here stores 2 and returns the last checkpoint again.
            if (index != stored)
            {
                Data.Value = index;
            }

            return chunks[index];
        }

        public void SetupCurrentChunk() => GetCurrentChunk()?.Setup(ChunkCompleted);

        public void ChunkCompleted()
        {
            BranticGameEvents.CheckpointComplete();
            Data.Value = Data.Value + 1;
        }

        public void ClearData()
        {
            // The new instance takes the key as it is now, so the zero goes to the world currently
            // selected.
            currentChunkData = new UserDataInt(DataKey, 0);
            currentChunkData.Value = 0;
        }

        public void InitElement(LevelBase level)
        {
            chunks.Clear();
            GetComponentsInChildren(chunks);
            if (chunks.Count == 0)
            {
                var scene = SceneObject.Scene?.Name ?? "the level";
                EngineLog.Error($"{SceneManager.SceneFolder}/{scene}{SceneManager.SceneExtension}: the checkpoint controller '{Name}' has no checkpoint under it; no run can start.");
                return;
            }

            for (var i = 1; i < chunks.Count; i++)
            {
                chunks[i - 1].Init(chunks[i]);
            }

            // Having no successor is what makes Setup mark the level as ending.
            chunks[^1].Init(null);
            SetupCurrentChunk();
        }

        public void ResetElement()
        {
            // The index may have moved on since the last setup, so the content shown before is
            // hidden first and Setup then shows the current one.
            foreach (var chunk in chunks)
            {
                chunk.HideContent();
            }

            SetupCurrentChunk();
        }

        public void StartElement() => BranticGameEvents.CheckpointStart();

        public void StopElement()
        {
        }

        public void UpdateTime(float time)
        {
        }
    }
}
