using Loom;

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
