namespace Kerbly.Game;

/// <summary>Which end of the parking place a <see cref="TriggerFrontBack"/> zone watches.</summary>
public enum TriggerType
{
    Front = 0,
    Back = 1,
}
