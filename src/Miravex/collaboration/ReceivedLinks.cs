#nullable enable
using Miravex.Platform.Links;

namespace Miravex.Collaboration;

/// <summary>Where a link that reached the program from outside goes in: the program's argument, the single-instance socket, a paste.</summary>
public static class ReceivedLinks
{
    /// <summary>Main thread: a short link is resolved first, then every receiver gets the address (held while there is none).</summary>
    public static void Receive(string? text)
    {
        text = text?.Trim();
        if (string.IsNullOrEmpty(text) || text.Length > ShortLinkService.MaxReceivedLength || !Uri.TryCreate(text, UriKind.Absolute, out var uri)
            || (uri.Scheme != "https" && uri.Scheme != "http"))
        {
            Platform.Log.Warning("A received link was not a web address and was dropped");
            return;
        }
        _ = DynamicLinkHandler.GetInstance;
        if (DynamicLinks.Current is ShortLinkService service) service.Receive(text);
        else DynamicLinkHandler.GetInstance.OnDynamicLink(null, new ReceivedDynamicLinkEventArgs(text));
    }
}
