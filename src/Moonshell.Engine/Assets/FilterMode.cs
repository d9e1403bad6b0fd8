/*
 * Lists two filter modes; an unset value is Point, the zero member.
 */
namespace Moonshell.Engine.Assets;

public enum FilterMode
{
    Point,
    Bilinear,
}
