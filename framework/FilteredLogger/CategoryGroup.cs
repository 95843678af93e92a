/*
 * Holds one group's data, with locks set by the constructor used: the parameterless one leaves
 * both off.
 */
namespace Kestrane.FilteredLogger;

/// <summary>A named list of categories; the locks are for configuration tools only.</summary>
[Serializable]
public class CategoryGroup
{
    public string name;
    public List<CategoryConfig> categories = [];
    public bool disableNameChanges;
    public bool disableCategoriesChanges;

    public CategoryGroup()
    {
        name = "New Group";
    }

    /// <summary>
    /// A name passed in is locked at once; the category lock stays off here.
    /// </summary>
    public CategoryGroup(string name)
    {
        this.name = name;
        disableNameChanges = true;
    }

    public CategoryGroup(string name, bool disableCategoriesChanges)
        : this(name)
    {
        this.disableCategoriesChanges = disableCategoriesChanges;
    }
}
