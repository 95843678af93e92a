/*
 * Lets a tester step through the checkpoints of the loaded level and restart at one. Next and
 * Previous move chunkIndex and refresh the label; Load stores the index under the checkpoint
 * controller's key and restarts through LevelBase.
 */
using System.Globalization;
using GameCore.Utils.UserData;
using GamePlay.Levels;
using Levels;
using Loom;
using Loom.UI;

namespace GameplayUtils.Debug;

/// <summary>The checkpoint picker of the debug panel: restarts the current level at the picked checkpoint.</summary>
public sealed class LoadChunk : Component
{
    public int chunkIndex;
    public Text? chunkLabel;
    public SceneObject? window;

    protected override void Awake() => SceneObject.SetActive(false);

    /// <summary>
    /// 0 when the scene has no checkpoint controller, which makes Next and Previous settle on 0.
    /// </summary>
    private static int Count => LevelChunksController.Instance?.Chunks.Count ?? 0;

    public void Toggle()
    {
        if (window is not null)
        {
            window.SetActive(!window.ActiveSelf);
            UpdateSelection();
        }
    }

    public void Next()
    {
        // With 3 checkpoints, 2 wraps to 0.
        chunkIndex = chunkIndex + 1 >= Count ? 0 : chunkIndex + 1;
        UpdateSelection();
    }

    public void Previous()
    {
        // With 3 checkpoints, 0 wraps to 2. Math.Max keeps the index at 0 when there are none,
        // instead of -1.
        chunkIndex = chunkIndex - 1 < 0 ? Math.Max(0, Count - 1) : chunkIndex - 1;
        UpdateSelection();
    }

    public void UpdateSelection()
    {
        if (chunkLabel is not null)
        {
            chunkLabel.text = chunkIndex.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void Load()
    {
        if (LevelChunksController.Instance is not { } chunks)
        {
            EngineLog.Warning("LoadChunk: the loaded scene has no checkpoints to pick from.");
            return;
        }

        // Written before Restart, so that the pick is already stored when the level elements are
        // reset.
        new UserDataInt(chunks.DataKey, 0).Value = chunkIndex;
        window?.SetActive(false);
        LevelBase.instance?.Restart();
    }
}
