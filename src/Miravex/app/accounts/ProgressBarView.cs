using Miravex.Platform;
using Miravex.Platform.Animation;
using Miravex.Platform.UI;

namespace Miravex.AppFrame;

public enum TweenTypes { Linear = 0, EaseIn = 1, Curve = 2 }

/// <summary>
/// The status area of the account panels: one label per panel for messages and a progress bar on the
/// registration and reset panels. The three panel flags decide where a message or progress goes; the login
/// screen keeps them in step with its panels.
/// </summary>
public class ProgressBarView : Component
{
    public Slider SignUpSlider, ForgetPwdSlider;
    public Label SgnInlabel, SignUplabel, ForgetPwdTxt, Mainprogresstext;
    public TweenTypes TweenType = TweenTypes.Linear;
    public AnimationCurve Curve;
    public bool Registerpanel, ForwardPwdPanel, SingninPanel;
    public Slider ChosenSlider;

    private bool _isAnimating;
    private float _start, _end, _t;
    private Action _callback;

    public bool IsAnimating => _isAnimating;

    /// <summary>The label of the current panel, shown, with the text.</summary>
    public void UpdateLabel(string text)
    {
        var label = Registerpanel ? SignUplabel : ForwardPwdPanel ? ForgetPwdTxt : SingninPanel ? SgnInlabel : Mainprogresstext;
        if (label == null) return;
        label.text = text;
        label.node.SetActive(true);
    }

    public void ResetAllProgressBarLabels()
    {
        foreach (var l in new[] { SgnInlabel, SignUplabel, ForgetPwdTxt, Mainprogresstext })
            if (l != null) l.text = "";
    }

    /// <summary>Sets the bar of the current panel; on a panel without a bar the previous bar is kept.</summary>
    public void UpdateProgress(float value)
    {
        if (Registerpanel) ChosenSlider = SignUpSlider;
        else if (ForwardPwdPanel) ChosenSlider = ForgetPwdSlider;
        if (ChosenSlider != null) ChosenSlider.value = value;
    }

    public void AnimateProgress(float start, float end, Action callback)
    {
        _callback = callback;
        AnimateProgress(start, end);
    }

    /// <summary>Starts a sweep from <paramref name="start"/> to <paramref name="end"/>, keeping the last callback.</summary>
    public void AnimateProgress(float start, float end)
    {
        _t = 0;
        _start = start;
        _end = end;
        _isAnimating = true;
    }

    protected override void Update()
    {
        if (!_isAnimating || ChosenSlider == null) return;
        _t += Time.deltaTime;
        if (ChosenSlider.value < 1f)
        {
            float f = TweenType switch
            {
                TweenTypes.EaseIn => Math.Min(1f, _t * _t),
                TweenTypes.Curve => Curve?.Evaluate(_t) ?? Mathf.Clamp01(_t),
                _ => Mathf.Clamp01(_t),
            };
            ChosenSlider.value = _start + f * (_end - _start);
        }
        if (ChosenSlider.value >= 1f && _callback != null)
        {
            _isAnimating = false;
            try { _callback(); }
            catch (Exception ex) { Log.Failure("ProgressBarView.AnimateProgress", ex); }
        }
    }
}
