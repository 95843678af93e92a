/*
 * Gives generated properties a type of their own, adding no members.
 */
namespace Kestrane.Data.Configuration
{
    [Serializable]
    public class GeneratedPropertyDefinition : PropertyDefinition
    {
    }
}
