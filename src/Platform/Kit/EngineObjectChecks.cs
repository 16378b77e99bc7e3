using System.Diagnostics.CodeAnalysis;

namespace Kerbly.Platform;

/// <summary>Null tests for engine objects that the compiler's null analysis understands.</summary>
public static class EngineObjectChecks
{
    /// <summary>
    /// The object exists and has not been destroyed: the same test as its bool conversion, which the compiler
    /// cannot see through, so code after <c>if (x.IsAlive())</c> uses <c>x</c> without a <c>!</c>.
    /// </summary>
    public static bool IsAlive([NotNullWhen(true)] this EngineObject? obj) => obj;
}
