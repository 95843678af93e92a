using System.Globalization;
using System.Numerics;
using GameCore.UI;
using Loom;

namespace GameCore.Utils;

/// <summary>
/// After every scene load, draws each distinct material of the new scene once, one per frame, on a quad in front of its
/// camera while the loading overlay covers the screen, so that the level's first visible frames do not stall on
/// first-use work; then lets the overlay hide.
/// </summary>
public sealed class MaterialBurner : Component
{
    /// <summary>The quad's renderer that shows one material at a time.</summary>
    public MeshRenderer? renderer;

    public Transform? renderQuad;

    /// <summary>The render layer the quad is drawn on, by number (0-31) as text.</summary>
    public string burnMask = "31";

    /// <summary>Where the quad sits in front of the camera.</summary>
    public float distance = 10f;

    private int indexCounter;
    private List<Material>? materialsList;
    private Camera? camera;
    private int burnLayer = -1;
    private bool waitsForHide;
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<Camera> cameras = new();

    protected override void Awake()
    {
        if (Transform.Parent is not null)
        {
            Transform.SetParent(null);
        }

        MakePersistent(this);
        burnLayer = ParseLayer(burnMask);
        if (renderQuad is not null && burnLayer >= 0)
        {
            renderQuad.SceneObject.Layer = burnLayer;
        }

        SceneManager.SceneLoaded += OnSceneLoaded;
        SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        SceneManager.SceneLoaded -= OnSceneLoaded;
        StopWaitingForHide();
    }

    /// <summary>Materials still to draw in this pass; for tests and the loading bar.</summary>
    internal int Remaining => materialsList is null ? 0 : materialsList.Count - indexCounter;

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (IsDestroyed || scene.IsPersistent)
        {
            return;
        }

        SceneObject.SetActive(true);
        renderers.Clear();
        cameras.Clear();
        foreach (var root in scene.RootObjects)
        {
            if (root.ActiveInHierarchy)
            {
                renderers.AddRange(root.GetComponentsInChildren<MeshRenderer>());
                cameras.AddRange(root.GetComponentsInChildren<Camera>());
            }
        }

        materialsList = new List<Material>();
        indexCounter = 0;
        camera = cameras.FirstOrDefault(c => c.IsActiveAndEnabled);
        if (camera is null || renderQuad is null || renderer is null)
        {
            // Nothing to warm up with: the next frame finds the list empty and lets the overlay go.
            return;
        }

        renderQuad.SetParent(camera.Transform, worldPositionStays: false);
        renderQuad.SetLocalPositionAndRotation(new Vector3(0f, 0f, distance), Quaternion.Identity);
        if (burnLayer >= 0)
        {
            camera.CullingMask = new LayerMask(camera.CullingMask.Value | (1 << burnLayer));
        }

        var seen = new HashSet<Material>(ReferenceEqualityComparer.Instance);
        foreach (var r in renderers)
        {
            if (r.IsActiveAndEnabled && r.Material is { } m && seen.Add(m))
            {
                materialsList.Add(m);
            }
        }

        var page = LoadingPage.Instance;
        if (LoadingPage.IsShowed)
        {
            // The loader will ask the overlay to hide as soon as the scene is in; that request re-shows it instead.
            StopWaitingForHide();
            LoadingPage.HideStartEvent += ReShow;
            waitsForHide = true;
        }
        else
        {
            ReShow();
        }

        var total = materialsList.Count;
        page?.TrackProgress(() => total == 0 ? 1f : 0.8f + 0.2f * indexCounter / total);
    }

    private void ReShow()
    {
        StopWaitingForHide();
        if (LoadingPage.Instance is { } page)
        {
            page.HideLoadingPageEnd();
            page.ShowLoadingPage(null, true, -1f);
        }
    }

    private void StopWaitingForHide()
    {
        if (waitsForHide)
        {
            LoadingPage.HideStartEvent -= ReShow;
            waitsForHide = false;
        }
    }

    protected override void Update()
    {
        var list = materialsList;
        if (list is null || indexCounter >= list.Count || renderer is null || renderer.IsDestroyed)
        {
            Finish();
            return;
        }

        renderer.Material = list[indexCounter];
        indexCounter++;
    }

    private void Finish()
    {
        materialsList?.Clear();
        materialsList = null;
        StopWaitingForHide();
        SceneObject.SetActive(false);
        if (renderQuad is not null && !renderQuad.IsDestroyed)
        {
            renderQuad.SetParent(Transform, worldPositionStays: false);
        }

        if (camera is not null && !camera.IsDestroyed && burnLayer >= 0)
        {
            camera.CullingMask = new LayerMask(camera.CullingMask.Value & ~(1 << burnLayer));
        }

        camera = null;
        LoadingPage.Instance?.HideLoadingPage(null, -1f, -1f);
    }

    private static int ParseLayer(string text)
    {
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var layer) && layer is >= 0 and <= 31)
        {
            return layer;
        }

        EngineLog.Error($"MaterialBurner: the burn layer \"{text}\" is not a layer number from 0 to 31; the quad is drawn on the default layer.");
        return -1;
    }
}
