/*
 * Pairs a type's name with a former name of it.
 */
namespace Kestrane.Data.Configuration
{
    [Serializable]
    public class FormerTypeNameDefinition
    {
        public string typeName = string.Empty;
        public string formerTypeName = string.Empty;
    }
}
