using System.Numerics;
using Loom;
using Loom.UI;

/// <summary>Re-parents its object under a target at start, or follows the target without being its child.</summary>
public class ParentChanger : Component
{
    public Transform? OnStartTransformParent;
    public bool TrackParentPosition;

    private Vector3 startLocalPos;

    public bool TrackParentPositionValue
    {
        get => TrackParentPosition;
        set => TrackParentPosition = value;
    }

    protected override void Start()
    {
        if (OnStartTransformParent == null)
        {
            Enabled = false;
            return;
        }

        if (!TrackParentPosition)
        {
            Transform.SetParent(OnStartTransformParent, true);
            return;
        }

        startLocalPos = OnStartTransformParent.InverseTransformPoint(Transform.Position);
    }

    protected override void Update()
    {
        if (TrackParentPosition && OnStartTransformParent != null)
        {
            Transform.Position = OnStartTransformParent.TransformPoint(startLocalPos);
        }
    }
}

/// <summary>Removes its whole object on a platform it is not meant for; this build counts as the phone build.</summary>
public class PlatformActivator : Component
{
    public bool Android = true;

    private bool checkedActivation;

    protected override void Start()
    {
        if (checkedActivation)
        {
            return;
        }

        checkedActivation = true;
        if (!Android)
        {
            Destroy(SceneObject);
        }
    }
}

/// <summary>Waves the letters of a title: each letter is moved along two curves and tinted along a colour ramp.</summary>
public class LoadingTitle : Component
{
    public Text? titleText;
    public float duration = 1f;

    public Gradient textGradient = new();

    public Curve xOffset = new();
    public Curve yOffset = new();

    private float timeCounter;

    protected override void OnEnable() => timeCounter = 0f;

    protected override void Update()
    {
        if (titleText == null)
        {
            return;
        }

        timeCounter += Time.DeltaTime;
        var layout = titleText.layout;
        var glyphs = layout.Glyphs;
        var n = Math.Max(1, glyphs.Length);
        for (var i = 0; i < glyphs.Length; i++)
        {
            var t = (timeCounter + duration * i / n) % 1f;
            ref var g = ref glyphs[i];
            g.Position = g.LayoutPosition + new Vector2(xOffset.Evaluate(t), -yOffset.Evaluate(t));
            g.Color = textGradient.Evaluate(t);
        }

        titleText.UpdateGlyphs();
    }
}

namespace AssemblyCSharp
{
    /// <summary>Recolours every particle system it lists when its colour changes.</summary>
    public class ColorComponent : Component
    {
        public List<ParticleSystem> particles = new();
        public Color defaultColor = Color.White;

        public Color Color
        {
            get => defaultColor;
            set
            {
                if (value == defaultColor)
                {
                    return;
                }

                defaultColor = value;
                Apply();
            }
        }

        protected override void Start() => Apply();

        private void Apply()
        {
            foreach (var system in particles)
            {
                if (system != null)
                {
                    system.StartColor = defaultColor;
                }
            }
        }
    }
}

/// <summary>Shows or hides a blocker over the interface.</summary>
public class InputBlockerScript : Component
{
    public SceneObject? blockObject;

    private static InputBlockerScript? instance;

    public static InputBlockerScript? Instance => instance != null ? instance : instance = EngineObject.FindFirst<InputBlockerScript>();

    protected override void Start()
    {
        Transform.SetAsLastSibling();
        BlockInput(false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    public void BlockInput(bool state)
    {
        if (blockObject != null)
        {
            blockObject.SetActive(state);
        }
    }
}

/// <summary>Records rectangles of merged mesh chunks for the editor; it never lives in the running game.</summary>
public class MeshMergerVisualization : Component
{
    public struct FourPoint
    {
        public float max_x;
        public float min_x;
        public float max_z;
        public float min_z;
        public int group;
        public static int maxGroup;
    }

    public static readonly List<FourPoint> chunks = new();
    public static readonly List<FourPoint> items = new();
    public static Color firstColour = new(0.2f, 0.8f, 0.3f);
    public static Color secondColour = new(0.9f, 0.3f, 0.2f);
    public static bool darkText;

    protected override void Awake() => Destroy(SceneObject);

    public static void AddChunk(float maxX, float minX, float maxZ, float minZ, int group) => Add(chunks, maxX, minX, maxZ, minZ, group);

    public static void AddChunk(Vector4 bounds, int group) => AddChunk(bounds.X, bounds.Y, bounds.Z, bounds.W, group);

    public static void AddItemToChank(float maxX, float minX, float maxZ, float minZ, int group) => Add(items, maxX, minX, maxZ, minZ, group);

    public static void AddItemToChank(Vector4 bounds, int group) => AddItemToChank(bounds.X, bounds.Y, bounds.Z, bounds.W, group);

    public static void DeleteChunks()
    {
        chunks.Clear();
        items.Clear();
    }

    public static void SwapColour()
    {
        (firstColour, secondColour) = (secondColour, firstColour);
        darkText = !darkText;
    }

    private static void Add(List<FourPoint> list, float maxX, float minX, float maxZ, float minZ, int group)
    {
        list.Add(new FourPoint { max_x = maxX, min_x = minX, max_z = maxZ, min_z = minZ, group = group });
        FourPoint.maxGroup = Math.Max(FourPoint.maxGroup, group);
    }
}

namespace GameCore.Utils
{
    /// <summary>Moves a material's texture every frame, keeping the offset within one repeat.</summary>
    public class MaterialOffsetModificator : Component
    {
        public Vector2 speed;
        public Material? mat;

        protected override void Update()
        {
            if (mat is null)
            {
                return;
            }

            var offset = mat.MainTextureOffset + speed * Time.DeltaTime;
            mat.MainTextureOffset = new Vector2(offset.X % 1f, offset.Y % 1f);
        }
    }

    /// <summary>Sets the shadow flags of every active renderer under its object once, when created.</summary>
    public class MeshRendererSettingsOverride : Component
    {
        public ShadowCastingMode ShadowCastingMode = ShadowCastingMode.On;
        public bool ReceiveShadows = true;

        /// <summary>The engine batches meshes that share a material on its own, so there is nothing more to do for it.</summary>
        public bool IsStaticBatchRoot;

        protected override void Awake()
        {
            foreach (var renderer in GetComponentsInChildren<Renderer>())
            {
                renderer.ShadowCastingMode = ShadowCastingMode;
                renderer.ReceiveShadows = ReceiveShadows;
            }
        }
    }

    /// <summary>Relays its trigger's enter and exit to authored events.</summary>
    public class PhysicsTrigger : Component
    {
        public SceneEvent onTriggerEnter = new();
        public SceneEvent onTriggerExit = new();

        protected override void OnTriggerEnter(Collider other) => onTriggerEnter.Invoke();

        protected override void OnTriggerExit(Collider other) => onTriggerExit.Invoke();
    }

    /// <summary>Relays collisions with objects on the listed layers to authored events and to callbacks set by code.</summary>
    public class RigidBodyBroadCast : Component
    {
        public SceneEvent onCollisionEnter = new();
        public SceneEvent onCollisionExit = new();
        public LayerMask layerMask;

        [NonSerialized] public Action<Collision>? onCollisionEnterEvent;
        [NonSerialized] public Action<Collision>? onCollisionExitEvent;

        protected override void OnCollisionEnter(Collision collision)
        {
            if (!layerMask.Contains(collision.Layer))
            {
                return;
            }

            onCollisionEnter.Invoke();
            onCollisionEnterEvent?.Invoke(collision);
        }

        protected override void OnCollisionExit(Collision collision)
        {
            if (!layerMask.Contains(collision.Layer))
            {
                return;
            }

            onCollisionExit.Invoke();
            onCollisionExitEvent?.Invoke(collision);
        }
    }

    /// <summary>No behaviour.</summary>
    public class WheelColliderEditor : Component
    {
    }
}

namespace GameEditor
{
    /// <summary>No behaviour.</summary>
    public class EnvLodGenerator : Component
    {
    }
}
