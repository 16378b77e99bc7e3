namespace Kerbly.Platform.Rendering;

/// <summary>What a camera draws behind the scene before drawing it.</summary>
public enum CameraClearFlags
{
    /// <summary>A sky gradient from the render settings.</summary>
    Skybox,
    SolidColor,
    /// <summary>Only the depth is cleared: the camera draws over the cameras before it.</summary>
    Depth,
    Nothing,
}
