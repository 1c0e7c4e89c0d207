#nullable enable
namespace Miravex.Platform.Apps;

/// <summary>Starts another installed application by its package id, as the device's package manager does.</summary>
public interface IPackageLauncher
{
    /// <summary>True when the package has a launch intent and it was started; false when there is none.</summary>
    bool TryLaunch(string packageId);
}

/// <summary>The package launcher of this run; a desktop has no package manager, so by default none is installed.</summary>
public static class AppLauncher
{
    public static IPackageLauncher? PackageManager { get; set; }

    /// <summary>Launches the package when a launcher knows it; false when it could not (no launcher, no intent, a failure).</summary>
    public static bool TryLaunch(string? packageId)
    {
        var launcher = PackageManager;
        if (launcher == null || string.IsNullOrEmpty(packageId)) return false;
        try { return launcher.TryLaunch(packageId); }
        catch (Exception ex)
        {
            Log.Failure("AppLauncher.TryLaunch", ex);
            return false;
        }
    }
}
