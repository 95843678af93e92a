/*
 * Hands out a value from one of two places: the reference's own constant, or a variable asset
 * shared by whoever holds it. Writes follow the same switch, so setting Value in variable mode
 * changes the shared asset and raises its ValueChanged, while constant mode raises nothing.
 */
namespace SOCore
{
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
        /// Checked only in variable mode, so an unset variable does no harm while useConstant is
        /// true.
        /// </summary>
        private TVariable Require() => variable ?? throw new InvalidOperationException("The reference uses a variable but none is set.");
    }
}
