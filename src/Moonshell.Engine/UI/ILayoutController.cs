namespace Moonshell.Engine.UI;

/// <summary>Sets rect sizes and positions: horizontally first, then vertically.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}
