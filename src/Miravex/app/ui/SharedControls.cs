using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.AppFrame;

/// <summary>Hit-test filter: the element takes pointer hits only while its object is active in the hierarchy.</summary>
public class IgnoreUiRaycastWhenInactive : Component, IRaycastFilter
{
    public bool IsRaycastLocationValid(Vector2 screenPosition) => node.activeInHierarchy;
}

/// <summary>Log sink for layout-bound messages.</summary>
public class LoggerBridge : Component
{
    public void doLog(string msg) => Log.Info(msg);
}
