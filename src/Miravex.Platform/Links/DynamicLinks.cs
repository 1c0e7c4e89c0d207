using System.Text.Json;
using Miravex.Platform.Http;

namespace Miravex.Platform.Links;

/// <summary>What a short link is made from: the address it leads to and the application that should open it.</summary>
public sealed record LinkDescription(string Link, string DomainUriPrefix, string AndroidPackageName, string IosBundleId, string IosAppStoreId);

public sealed record ShortLinkResult(string Url, IReadOnlyList<string> Warnings);

/// <summary>A short link that could not be made, with the service's reason.</summary>
public sealed class ShortLinkException : Exception
{
    public ShortLinkException(string message, bool cancelled = false) : base(message) { Cancelled = cancelled; }
    public bool Cancelled { get; }
}

/// <summary>The dynamic-link service: links received by the device, and short links made for sharing.</summary>
public interface IDynamicLinkService
{
    /// <summary>A link reached the program; its address as received (a short link already resolved). Main thread.</summary>
    event Action<string>? LinkReceived;

    /// <summary>The short address of the description's link; fails with <see cref="ShortLinkException"/>.</summary>
    Task<ShortLinkResult> GetShortLinkAsync(LinkDescription description);

    /// <summary>"available" when the service can be used.</summary>
    Task<string> CheckAndFixDependenciesAsync();
}

/// <summary>
/// The dynamic-link service on the stand-in services' short-link table: short links are made there, and a
/// received short link of that table is resolved there before anyone sees its target. Everything completes on
/// the frame loop.
/// </summary>
public sealed class ShortLinkService : IDynamicLinkService
{
    public const int MaxReceivedLength = 16 * 1024;

    /// <summary>Root of the table ("http://127.0.0.1:PORT/links/").</summary>
    public Uri? LinksBaseUrl { get; set; }

    public event Action<string>? LinkReceived;

    public Task<string> CheckAndFixDependenciesAsync() => Task.FromResult(LinksBaseUrl != null ? "available" : "unavailable");

    public Task<ShortLinkResult> GetShortLinkAsync(LinkDescription description)
    {
        var done = new TaskCompletionSource<ShortLinkResult>();
        if (LinksBaseUrl == null)
        {
            done.SetException(new ShortLinkException("No short-link service is set"));
            return done.Task;
        }
        var form = new WebForm();
        form.AddField("link", description.Link);
        var request = WebRequest.Post(new Uri(LinksBaseUrl, "shorten").ToString(), form);
        request.Completed += r =>
        {
            try
            {
                if (r.Result != WebRequestResult.Success) { done.TrySetException(new ShortLinkException(r.Error ?? "The short link was not made")); return; }
                using var doc = JsonDocument.Parse(r.Text ?? "");
                var data = doc.RootElement.GetProperty("data");
                var warnings = data.TryGetProperty("warnings", out var w) && w.ValueKind == JsonValueKind.Array
                    ? w.EnumerateArray().Select(x => x.GetString() ?? "").ToList() : new List<string>();
                done.TrySetResult(new ShortLinkResult(data.GetProperty("short_link").GetString() ?? "", warnings));
            }
            catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException)
            {
                done.TrySetException(new ShortLinkException("The short-link answer could not be read"));
            }
            finally { r.Dispose(); }
        };
        request.Send();
        return done.Task;
    }

    /// <summary>
    /// Takes a link that reached the program (its argument, the single-instance socket, a paste): a short link of
    /// the table is resolved first; anything too long, or not a web address, is dropped. Main thread.
    /// </summary>
    public void Receive(string? address)
    {
        address = address?.Trim();
        if (string.IsNullOrEmpty(address) || address.Length > MaxReceivedLength || !Uri.TryCreate(address, UriKind.Absolute, out var uri)
            || (uri.Scheme != "https" && uri.Scheme != "http"))
        {
            Log.Warning("A received link was not a web address and was dropped");
            return;
        }
        var code = ShortCode(uri);
        if (code == null) { LinkReceived?.Invoke(address); return; }
        var request = WebRequest.Get(new Uri(LinksBaseUrl!, "resolve/" + Uri.EscapeDataString(code)).ToString());
        request.Completed += r =>
        {
            try
            {
                if (r.Result != WebRequestResult.Success) { Log.Warning("The short link " + address + " could not be resolved: " + r.Error); return; }
                using var doc = JsonDocument.Parse(r.Text ?? "");
                var target = doc.RootElement.GetProperty("data").GetProperty("link").GetString();
                if (!string.IsNullOrEmpty(target)) LinkReceived?.Invoke(target);
            }
            catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException)
            {
                Log.Warning("The short link " + address + " resolved to nothing readable");
            }
            finally { r.Dispose(); }
        };
        request.Send();
    }

    /// <summary>The code of a short link of this table ("ROOT/l/CODE"), or null for any other address.</summary>
    private string? ShortCode(Uri uri)
    {
        if (LinksBaseUrl == null) return null;
        var root = new Uri(LinksBaseUrl, "../");
        if (!string.Equals(uri.Scheme, root.Scheme, StringComparison.OrdinalIgnoreCase) || !string.Equals(uri.Authority, root.Authority, StringComparison.OrdinalIgnoreCase))
            return null;
        var path = uri.AbsolutePath;
        var prefix = root.AbsolutePath + "l/";
        if (!path.StartsWith(prefix, StringComparison.Ordinal)) return null;
        var code = path.Substring(prefix.Length);
        return code.Length > 0 && code.All(char.IsLetterOrDigit) ? code : null;
    }
}

public static class DynamicLinks
{
    /// <summary>The service of this run; the composition sets it.</summary>
    public static IDynamicLinkService? Current { get; set; }
}
