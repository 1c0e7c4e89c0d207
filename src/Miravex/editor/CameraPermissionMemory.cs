using Miravex.Platform.AR;
using Miravex.Platform.Preferences;

namespace Miravex.Editor;

/// <summary>
/// The user's answer to the camera question, kept as a preference: the simulated phone starts at the answer
/// given last (and asks, as a phone does, only when there is none), and every new answer is kept.
/// </summary>
public static class CameraPermissionMemory
{
    public const string PreferenceKey = "MiravexCameraPermission";
    public const string Granted = "granted", Denied = "denied";

    public static ARCameraPermission Remembered => Preferences.GetString(PreferenceKey, "") switch
    {
        Granted => ARCameraPermission.Granted,
        Denied => ARCameraPermission.Denied,
        _ => ARCameraPermission.NotDetermined,
    };

    /// <summary>Puts the remembered answer on the device and keeps each of its answers from now on.</summary>
    public static void Attach(ARDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        device.CameraPermission = Remembered;
        device.CameraPermissionAnswered -= Keep;
        device.CameraPermissionAnswered += Keep;
    }

    private static void Keep(bool allowed) => Preferences.SetString(PreferenceKey, allowed ? Granted : Denied);
}
