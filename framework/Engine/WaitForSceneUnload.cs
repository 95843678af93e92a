/*
 * Hands the unload operation to the base class to wait on, or null when the lookup by name gives
 * no scene.
 */
using Loom;

namespace Kestrane.Engine;

/// <summary>Starts an asynchronous unload and waits for it.</summary>
public sealed class WaitForSceneUnload : AsyncOperationYieldInstruction
{
    public WaitForSceneUnload(Scene scene) : base(SceneManager.UnloadSceneAsync(scene))
    {
    }

    public WaitForSceneUnload(string sceneName) : base(SceneManager.GetSceneByName(sceneName) is { } scene ? SceneManager.UnloadSceneAsync(scene) : null)
    {
    }
}
