/*
 * Keeps values in shared assets that announce each assignment, and lets a reference choose between
 * such an asset and its own constant. Reading or writing a reference's Value follows useConstant,
 * either to constantValue or through Require to the asset. Only the asset path raises
 * ValueChanged; setting a constant notifies nobody.
 */
using System.Numerics;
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
                // Raised after the store, so a handler that reads Value already gets the new one.
                ValueChanged?.Invoke(value);
            }
        }

        public static implicit operator T(BaseVariable<T> variable) => variable.Value;
    }

    /// <summary>Either a constant or a shared variable asset.</summary>
    [Serializable]
    public class BaseReference<T, TVariable> where TVariable : BaseVariable<T>
    {
        public bool useConstant = true;
        public T constantValue = default!;
        public TVariable? variable;

        public T Value
        {
            get => useConstant ? constantValue : Require().Value;
            set
            {
                if (useConstant)
                {
                    constantValue = value;
                }
                else
                {
                    Require().Value = value;
                }
            }
        }

        public TVariable? Variable => variable;

        public static implicit operator T(BaseReference<T, TVariable> reference) => reference.Value;

        /// <summary>
        /// Called only when useConstant is false; a null asset then throws on reads and writes
        /// alike.
        /// </summary>
        private TVariable Require() => variable ?? throw new InvalidOperationException("The reference uses a variable but none is set.");
    }
}

public class Vector3Variable : SOCore.BaseVariable<Vector3>
{
}
