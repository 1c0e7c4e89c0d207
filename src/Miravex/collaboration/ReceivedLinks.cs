#nullable enable
using Miravex.Platform.Links;

namespace Miravex.Collaboration;

/// <summary>Where a link that reached the program from outside goes in: the program's argument, the single-instance socket, a paste.</summary>
public static class ReceivedLinks
{
    /// <summary>Main thread: a short link is resolved first, then every receiver gets the address (held while there is none).</summary>
    public static void Receive(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return;
        _ = DynamicLinkHandler.GetInstance;
        if (DynamicLinks.Current is ShortLinkService service) service.Receive(text);
        else DynamicLinkHandler.GetInstance.OnDynamicLink(null, new ReceivedDynamicLinkEventArgs(text.Trim()));
    }
}
