#nullable enable
using Miravex.Platform.Rendering;

namespace Miravex.Platform.AR;

/// <summary>The root of the AR rig, under which the AR camera hangs.</summary>
public sealed class ARSessionOrigin : Component
{
    private Camera? _camera;

    /// <summary>The AR camera: the one set, else the first camera under the origin (inactive ones too).</summary>
    public Camera? camera
    {
        get => _camera ? _camera : _camera = GetComponentInChildren<Camera>(true);
        set => _camera = value;
    }
}
