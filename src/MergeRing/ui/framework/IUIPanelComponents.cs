namespace Kiv;

/// <summary>
/// Marks the half of a pop-up that only finds and caches its widgets by their paths below the
/// panel; the behaviour class derives from it.
/// </summary>
public interface IUIPanelComponents
{
}
