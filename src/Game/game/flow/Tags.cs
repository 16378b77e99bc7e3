namespace Kerbly.Game;

/// <summary>Object tags the game rules find or test objects by.</summary>
public static class Tags
{
    /// <summary>The driven vehicle's root and its body colliders.</summary>
    public const string Player = "Player";
    public const string Trailer = "Trailer";
    /// <summary>The marker collider at the vehicle's front end.</summary>
    public const string Front = "Front";
    /// <summary>The marker collider at the vehicle's rear end.</summary>
    public const string Back = "Back";
    /// <summary>The object carrying the level's parking manager.</summary>
    public const string Manager = "Manager";
    /// <summary>The target parking place.</summary>
    public const string ParkPlace = "ParkPlace";
    public const string MainCamera = "MainCamera";
    public const string Camera1 = "Camera1";
    public const string Camera2 = "Camera2";
    public const string Camera3 = "Camera3";
    public const string Camera4 = "Camera4";
    public const string Respawn = "Respawn";
}
