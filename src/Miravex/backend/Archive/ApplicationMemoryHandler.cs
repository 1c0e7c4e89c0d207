using Miravex.Platform;

namespace Miravex.Backend;

/// <summary>Releases engine resources that nothing references any more when the platform reports low memory.</summary>
public class ApplicationMemoryHandler : Component
{
    protected override void OnEnable() => App.LowMemory += UnloadUnusedMemory;

    protected override void OnDisable() => App.LowMemory -= UnloadUnusedMemory;

    public void UnloadUnusedMemory() => App.UnloadUnusedAssets();
}
