namespace Miravex.AppFrame;

public static class SceneIndices
{
    public const int Splash = 0;
    public const int Home = 1;
    public const int Editor = 2;
    /// <summary>The standalone experience player, reached only from outside the scene flow.</summary>
    public const int Player = 3;
    public const string SplashName = "SplashScene";
    public const string HomeSceneName = "HomeScene";
    public const string EditorSceneName = "TesorinScene";
    public const string PlayerSceneName = "ExperiencePlayerScene";
}
