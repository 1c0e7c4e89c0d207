using Miravex.Platform;

namespace Miravex.AppFrame;

/// <summary>
/// The controller of the home screen, on the home screen's root object. The login screen shows that object
/// (its <see cref="LoginManager.MainMenuPanel"/>) when a remembered login is restored or a sign-in is accepted,
/// and hides it on sign-out and account deletion. The home screen grows here: the tenant and project choice,
/// the experience lists, the template catalogue and the detail menu join this class.
/// </summary>
public class CreatorProduct : Component
{
}
