namespace Miravex.AppFrame;

public static class SceneIndices
{
    public const int Splash = 0;
    public const int Home = 1;
    public const int Editor = 2;
    public const string SplashName = "SplashScene";
    public const string HomeSceneName = "HomeScene";
    public const string EditorSceneName = "TesorinScene";
}
