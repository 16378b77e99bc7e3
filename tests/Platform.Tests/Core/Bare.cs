namespace Kerbly.Platform.Tests.Core;

/// <summary>A behaviour with no steps of its own, used to own routines and to be looked up.</summary>
internal sealed class Bare : Behaviour
{
}
