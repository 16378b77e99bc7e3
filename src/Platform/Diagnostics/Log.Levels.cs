/*
 * Gives each log level a set of overloads for zero to five arguments, all of the same shape: ask
 * IsEnabled, then pack the arguments into an array and hand it to Write. Write checks the level
 * again to choose the receivers, because an entry below the minimum can be enabled only by a
 * capture on this thread and then goes to that capture alone. Calls with more arguments bind to
 * the params overloads, which build their array before any check.
 */
namespace Kerbly.Platform.Diagnostics;

// Typed writers: up to five arguments go in as themselves and are boxed only once the entry is known to be
// written, so a call below the minimum level costs no allocation.
public static partial class Log
{
    public static void Debug(string message)
    {
        // With an empty array Format returns the message untouched, so braces in it are plain text
        // and need no escaping.
        if (IsEnabled(LogLevel.Debug)) Write(LogLevel.Debug, message, Array.Empty<object?>());
    }

    /// <summary>
    /// An argument whose static type is object[] binds to the params overload instead and is spread
    /// over the placeholders; a string[] comes here and counts as one argument.
    /// </summary>
    public static void Debug<T0>(string format, T0 a0)
    {
        if (IsEnabled(LogLevel.Debug)) Write(LogLevel.Debug, format, new object?[] { a0 });
    }

    public static void Debug<T0, T1>(string format, T0 a0, T1 a1)
    {
        if (IsEnabled(LogLevel.Debug)) Write(LogLevel.Debug, format, new object?[] { a0, a1 });
    }

    public static void Debug<T0, T1, T2>(string format, T0 a0, T1 a1, T2 a2)
    {
        if (IsEnabled(LogLevel.Debug)) Write(LogLevel.Debug, format, new object?[] { a0, a1, a2 });
    }

    public static void Debug<T0, T1, T2, T3>(string format, T0 a0, T1 a1, T2 a2, T3 a3)
    {
        if (IsEnabled(LogLevel.Debug)) Write(LogLevel.Debug, format, new object?[] { a0, a1, a2, a3 });
    }

    public static void Debug<T0, T1, T2, T3, T4>(string format, T0 a0, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        // Only boxing and the array are saved by the check: the caller has already evaluated the
        // argument expressions, so a costly one is paid for even when nothing is written.
        if (IsEnabled(LogLevel.Debug)) Write(LogLevel.Debug, format, new object?[] { a0, a1, a2, a3, a4 });
    }

    public static void Info(string message)
    {
        if (IsEnabled(LogLevel.Info)) Write(LogLevel.Info, message, Array.Empty<object?>());
    }

    public static void Info<T0>(string format, T0 a0)
    {
        if (IsEnabled(LogLevel.Info)) Write(LogLevel.Info, format, new object?[] { a0 });
    }

    public static void Info<T0, T1>(string format, T0 a0, T1 a1)
    {
        // Numbers are formatted with the invariant culture, so 1.5 reads "1.5" on every machine.
        if (IsEnabled(LogLevel.Info)) Write(LogLevel.Info, format, new object?[] { a0, a1 });
    }

    public static void Info<T0, T1, T2>(string format, T0 a0, T1 a1, T2 a2)
    {
        if (IsEnabled(LogLevel.Info)) Write(LogLevel.Info, format, new object?[] { a0, a1, a2 });
    }

    public static void Info<T0, T1, T2, T3>(string format, T0 a0, T1 a1, T2 a2, T3 a3)
    {
        if (IsEnabled(LogLevel.Info)) Write(LogLevel.Info, format, new object?[] { a0, a1, a2, a3 });
    }

    public static void Info<T0, T1, T2, T3, T4>(string format, T0 a0, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (IsEnabled(LogLevel.Info)) Write(LogLevel.Info, format, new object?[] { a0, a1, a2, a3, a4 });
    }

    public static void Warning(string message)
    {
        if (IsEnabled(LogLevel.Warning)) Write(LogLevel.Warning, message, Array.Empty<object?>());
    }

    public static void Warning<T0>(string format, T0 a0)
    {
        // A placeholder without an argument does not throw: "{0} of {1}" with only 3 is written as
        // "{0} of {1} | 3".
        if (IsEnabled(LogLevel.Warning)) Write(LogLevel.Warning, format, new object?[] { a0 });
    }

    public static void Warning<T0, T1>(string format, T0 a0, T1 a1)
    {
        if (IsEnabled(LogLevel.Warning)) Write(LogLevel.Warning, format, new object?[] { a0, a1 });
    }

    public static void Warning<T0, T1, T2>(string format, T0 a0, T1 a1, T2 a2)
    {
        if (IsEnabled(LogLevel.Warning)) Write(LogLevel.Warning, format, new object?[] { a0, a1, a2 });
    }

    public static void Warning<T0, T1, T2, T3>(string format, T0 a0, T1 a1, T2 a2, T3 a3)
    {
        if (IsEnabled(LogLevel.Warning)) Write(LogLevel.Warning, format, new object?[] { a0, a1, a2, a3 });
    }

    public static void Warning<T0, T1, T2, T3, T4>(string format, T0 a0, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (IsEnabled(LogLevel.Warning)) Write(LogLevel.Warning, format, new object?[] { a0, a1, a2, a3, a4 });
    }

    public static void Error(string message)
    {
        if (IsEnabled(LogLevel.Error)) Write(LogLevel.Error, message, Array.Empty<object?>());
    }

    public static void Error<T0>(string format, T0 a0)
    {
        // A null argument is allowed and formats as empty text.
        if (IsEnabled(LogLevel.Error)) Write(LogLevel.Error, format, new object?[] { a0 });
    }

    public static void Error<T0, T1>(string format, T0 a0, T1 a1)
    {
        if (IsEnabled(LogLevel.Error)) Write(LogLevel.Error, format, new object?[] { a0, a1 });
    }

    public static void Error<T0, T1, T2>(string format, T0 a0, T1 a1, T2 a2)
    {
        if (IsEnabled(LogLevel.Error)) Write(LogLevel.Error, format, new object?[] { a0, a1, a2 });
    }

    public static void Error<T0, T1, T2, T3>(string format, T0 a0, T1 a1, T2 a2, T3 a3)
    {
        if (IsEnabled(LogLevel.Error)) Write(LogLevel.Error, format, new object?[] { a0, a1, a2, a3 });
    }

    public static void Error<T0, T1, T2, T3, T4>(string format, T0 a0, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        // A new level or argument count needs this same guard before the array, or filtered calls
        // start to allocate.
        if (IsEnabled(LogLevel.Error)) Write(LogLevel.Error, format, new object?[] { a0, a1, a2, a3, a4 });
    }
}
