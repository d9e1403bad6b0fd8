using Moonshell.Engine;
using Moonshell.Engine.UI;

namespace Moonshell;

/// <summary>
/// A grid layout that can stack cells of individual sizes: with <see cref="CellValueArray"/> set,
/// child i is <c>CellValueArray[i]</c> high (<see cref="Type"/> 1, a column) or wide (any other
/// type, a row), one after the other with the grid's spacing between them, and
/// <see cref="AllLen"/> holds the stack's total length after each layout pass. Without the array
/// it is the plain grid. Children beyond the array's end continue the stack at the grid's cell
/// size, so nothing overlaps.
/// </summary>
public class AutoSizeGridLayoutGroup : GridLayoutGroup
{
    public float[]? CellValueArray;
    public int Type = 1;
    public float AllLen;

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);

    public override void SetLayoutVertical()
    {
        AllLen = 0;
        var values = CellValueArray;
        if (values is null)
        {
            SetCellsAlongAxis(1);
            return;
        }
        var p = ComputePlacement();
        var children = RectChildren;
        var cell = CellSize;
        var spacing = Spacing;
        var stacksDown = Type == 1;
        var badSizes = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var (x, y) = CellOf(i, p);
            float length;
            if (i < values.Length)
            {
                length = values[i];
                if (!(length >= 0) || float.IsInfinity(length))
                {
                    badSizes++;
                    length = 0;
                }
            }
            else
            {
                length = stacksDown ? cell.Y : cell.X;
            }
            if (stacksDown)
            {
                SetChildAlongAxis(child, 0, p.StartOffset.X + (cell.X + spacing.X) * x, cell.X);
                SetChildAlongAxis(child, 1, p.StartOffset.Y + AllLen, length);
            }
            else
            {
                SetChildAlongAxis(child, 0, p.StartOffset.X + AllLen, length);
                SetChildAlongAxis(child, 1, p.StartOffset.Y + (cell.Y + spacing.Y) * y, cell.Y);
            }
            AllLen += length;
            if (i < children.Count - 1) AllLen += stacksDown ? spacing.Y : spacing.X;
        }
        if (badSizes > 0)
            Log.Error($"AutoSizeGridLayoutGroup on {GameObject.Name}: {badSizes} cell size(s) negative, infinite or not a number; laid out as 0");
    }

    /// <summary>Lays the children out again at the next layout update (after the scripts changed the sizes).</summary>
    public void Refresh() => SetDirty();

    /// <summary>Sets the cell sizes (none for the plain grid; a script passes a list) and lays the children out again.</summary>
    public void SetCellValues(float[]? sizes)
    {
        CellValueArray = sizes;
        SetDirty();
    }
}
