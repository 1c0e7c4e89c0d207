using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.AppFrame;

/// <summary>A timed message strip. Set the text and time, then activate it; the time that holds at activation
/// applies to that showing.</summary>
public class UIToast : Component
{
    public float toastTime = 5f;
    public bool destroyObjectOnToast = true;
    public Label informationText;
    public float timeLeft = 10f;
    public event Action OnToastDisplayEnded;

    public void setInformationText(string information, float toastTiming)
    {
        if (informationText == null) return;
        informationText.text = information;
        toastTime = toastTiming;
    }

    public void SetNotificationMessage(string information, float time)
    {
        CancelInvoke();
        if (informationText != null) informationText.text = information;
        Invoke(DisableToast, time);
    }

    public void DisableToast() => node.SetActive(false);

    protected override void OnEnable() => timeLeft = toastTime;

    protected override void Update()
    {
        timeLeft -= Time.deltaTime;
        if (timeLeft < 0f) EndShowing();
    }

    private void EndShowing()
    {
        try { OnToastDisplayEnded?.Invoke(); } catch (Exception ex) { Log.Error("====== UIToast.OnToastDisplayEnded ====== " + ex.Message); }
        if (destroyObjectOnToast) EngineObject.Destroy(node);
        else node.SetActive(false);
    }

    protected override void OnDisable()
    {
        timeLeft = 0f;
        // hidden with a parent: stay hidden when the parent comes back
        if (node.activeSelf) node.SetActive(false);
    }
}
