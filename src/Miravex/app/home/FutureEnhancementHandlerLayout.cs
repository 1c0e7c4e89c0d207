using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.AppFrame;

/// <summary>The "Coming Soon" toast over its parent; the side drawer hands in its contact button.</summary>
public static class FutureEnhancementHandlerLayout
{
    public static FutureEnhancementHandler Build(Transform parent)
    {
        var n = UIBuilder.Node("FutureEnhancementHandler", parent);
        RectTransform.Of(n).Stretch();
        var future = n.AddComponent<FutureEnhancementHandler>();
        future.M_ComingSoonToast = UIToastLayout.Build(n.transform);
        future.M_ComingSoonToast.node.name = "M_ComingSoonToast";
        return future;
    }
}
