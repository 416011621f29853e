/*
 * The values double as signs: LeanField casts them to float.
 */
namespace Trekon.Controls;

public enum LeanDirection
{
    Left = -1,
    Right = 1,
}
