namespace Loom.UI;

/// <summary>A controller that sizes its own object; it runs before the groups on that object.</summary>
public interface ILayoutSelfController : ILayoutController;
