/*
 * Gives the pointer, drag and scroll handler interfaces a common, memberless base.
 */
namespace Loom.UI;

public interface IEventSystemHandler;
