namespace Kerbly.Game.Tests.Garage;

/// <summary>
/// Garage tests that set the application's static state (data folder, headless flag, the system opener): they run
/// one at a time, so one test's data folder never leaks into another's.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GarageStaticsCollection
{
    public const string Name = "Garage statics";
}
