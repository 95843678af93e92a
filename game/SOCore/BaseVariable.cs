using Loom;

namespace SOCore
{
    /// <summary>A shared value kept in a configuration asset; every set is announced, also an unchanged one.</summary>
    public class BaseVariable<T> : DataAsset
    {
        [SerializeField] private T _value = default!;

        public event Action<T>? ValueChanged;

        public T Value
        {
            get => _value;
            set
            {
                _value = value;
                ValueChanged?.Invoke(value);
            }
        }

        public static implicit operator T(BaseVariable<T> variable) => variable.Value;
    }
}
