/*
 * Classifies log messages; values follow declaration order, so default is Error.
 */
namespace Tarn.Engine;

public enum LogType
{
    Error,
    Assert,
    Warning,
    Log,
    Exception,
}
