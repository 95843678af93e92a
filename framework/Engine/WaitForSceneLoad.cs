using Loom;

namespace Kestrane.Engine;

/// <summary>Starts an asynchronous scene load and waits for it.</summary>
public sealed class WaitForSceneLoad(string sceneName, LoadSceneMode loadMode = LoadSceneMode.Single)
    : AsyncOperationYieldInstruction(SceneManager.LoadSceneAsync(sceneName, loadMode));
