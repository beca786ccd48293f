/*
 * Names the pointer shapes Cursor.shape holds; Arrow, being zero, is the default.
 */
namespace Tarn.Engine;

public enum CursorShape
{
    Arrow,
    Hand,
}
