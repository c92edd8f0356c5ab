namespace Archery.Engine;

/// <summary>What a camera clears in its viewport before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Depth, then the scene's sky (gradient and clouds of <see cref="RenderSettings.skybox"/>).</summary>
    Skybox,
    /// <summary>Depth and colour, to <see cref="Camera.backgroundColor"/>.</summary>
    SolidColor,
    /// <summary>Depth only: the camera draws over what earlier cameras left.</summary>
    DepthOnly,
    /// <summary>Nothing: the camera's meshes meet the depth of earlier cameras.</summary>
    Nothing,
}
