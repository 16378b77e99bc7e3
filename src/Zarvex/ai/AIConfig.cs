using Kerbly.Platform.Physics;

namespace Zarvex;

/// <summary>What every AI driver shares: speeds (m/s), look-ahead and the stuck timings (s).</summary>
public class BaseAIConfig
{
    public float MaxSpeed = 80f;
    public float MinSpeed = 6f;
    public float SetSteerAngleMultiplayer = 2f;
    public float OffsetToTargetPoint = 5f;
    public float SpeedFactorToTargetPoint = 0.5f;
    public float OffsetTurnPrediction = 11f;
    public float SpeedFactorToTurnPrediction = 0.6f;
    public float LookAngleSppedFactor = 30f;
    public float ReverseWaitTime = 2f;
    public float ReverseTime = 2f;
    public float BetweenReverseTimeForReset = 6f;
}

/// <summary>How a race driver watches the cars ahead and moves out to pass them.</summary>
public class RaceAIConfig
{
    public float Aggressiveness = 0.5f;
    public float ObstacleHitDistance = 15f;
    public float HitPointHeight = 0.5f;
    public float ChangeHorizontalOffsetSpeed = 3f;
    public float OffsetForMainHitPoints = 0.7f;
    public float OffsetForMainHitDirections = 0.8f;
    public float OffsetForAdditionalHitPoints = 1.2f;
    public float MainHitDellayTime = 0.4f;
    public float AdditionalHitDellayTime = 0.6f;
}

/// <summary>The drift driver's obstacle ray.</summary>
public class DriftAIConfig
{
    public float ObstacleHitDistance = 15f;
    public float HitPointHeight = 0.5f;
    public float HitDellayTime = 0.5f;
    /// <summary>Sideways acceleration the driver takes a bend at before it slides, m/s² (0: no bend limit).</summary>
    public float BendGrip = 8f;
    /// <summary>How hard the driver brakes on the way into a bend, m/s².</summary>
    public float BendBraking = 6f;
}

/// <summary>What a pursuer can see and how often it looks.</summary>
public class PursuitAIConfig
{
    public const int DefaultObstacleHitMask = (1 << 0) | (1 << 8) | (1 << 10) | (1 << 11) | (1 << 12) | (1 << 13) | (1 << 15) | (1 << 17);

    public int ObstacleHitMask = DefaultObstacleHitMask;
    public float HitPointHeight = 0.5f;
    public float VisibilityArea = 150f;
    public float VisibilityAreaIgnoreObstacle = 30f;
    public float HitDellayTime = 5f;
}

/// <summary>A configuration asset for AI drivers.</summary>
public class BaseAIConfigAsset
{
    public BaseAIConfig AIConfig = new();
}

public class RaceAIConfigAsset : BaseAIConfigAsset
{
    public RaceAIConfig RaceAIConfig = new();
}

public class DriftAIConfigAsset : BaseAIConfigAsset
{
    public DriftAIConfig DriftAIConfig = new();
}

public class PursuitAIConfigAsset : BaseAIConfigAsset
{
    public PursuitAIConfig PursuitAIConfig = new();
}

/// <summary>Ray results kept by the drivers.</summary>
public struct AIRayResult
{
    public bool Hit;
    public RaycastHit Info;
}
