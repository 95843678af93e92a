namespace GameCore.Utils.Properties;

/// <summary>A value that can be set only while <see cref="Enabled"/>.</summary>
[Serializable]
public class ConditionalProperty<T>
{
    public bool Enabled;
    public T property = default!;

    public T Value
    {
        get => property;
        set
        {
            if (Enabled)
            {
                property = value;
            }
        }
    }
}
