/*
 * Horizontal placement choices for a Text, which starts out as Center.
 */
namespace Lateral.Engine;

public enum TextAlign
{
    Left,
    Center,
    Right,
}
