using System.Collections;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.AppFrame;

/// <summary>
/// The full-screen overlay of the home and editor scenes, with the states "HomeScreenTransitionOpen"
/// (uncovers the screen) and "HomeScreenTransitionClose" (covers it).
/// </summary>
public class ScreenTransition : Component
{
    public const string OpenState = "HomeScreenTransitionOpen";
    public const string CloseState = "HomeScreenTransitionClose";
    /// <summary>The scene change waits this long after the closing state starts, whatever the clip's length.</summary>
    public const float SceneChangeWait = 1f;

    public static ScreenTransition instance { get; private set; }

    public string CurrentState { get; private set; }

    /// <summary>The overlay's animator, with the two states.</summary>
    public PanelAnimator transitionAnimator;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void Play(string state)
    {
        CurrentState = state;
        if (transitionAnimator != null) transitionAnimator.Play(state);
    }

    /// <summary>Closing state, a fixed wait, then the caller's hand-over and the scene load.</summary>
    public Routine LeaveTo(int buildIndex, Action beforeLoad = null) => StartRoutine(Leave(buildIndex, beforeLoad));

    private IEnumerator Leave(int buildIndex, Action beforeLoad)
    {
        Play(CloseState);
        yield return Wait.Seconds(SceneChangeWait);
        beforeLoad?.Invoke();
        SceneLoader.LoadScene(buildIndex);
    }
}

/// <summary>Keeps the device screen awake while its scene is open.</summary>
public class KeepScreenAwake : Component
{
    protected override void OnEnable() => App.KeepScreenAwake = true;
    protected override void OnDisable() => App.KeepScreenAwake = false;
}
