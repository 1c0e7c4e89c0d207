/*
 * Posts a form and blocks until the answer is read, so synchronous test code can seed data in one
 * call.
 */
using System.Net.Http;
using System.Text.Json.Nodes;

namespace Miravex.Tests.AppFrame.Home;

/// <summary>Seeding through the stand-in services' own API: a form post that must succeed, answering its data.</summary>
internal static class ServicesForm
{
    public static JsonNode Post(HttpClient http, Uri url, string bearer, params (string, string)[] fields)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, url)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
        };
        // Sent exactly as given, so the caller includes any scheme; null sends no header.
        if (bearer != null) req.Headers.TryAddWithoutValidation("Authorization", bearer);
        var answer = Task.Run(() => http.SendAsync(req)).GetAwaiter().GetResult();
        string text = Task.Run(() => answer.Content.ReadAsStringAsync()).GetAwaiter().GetResult();
        // The body goes into the failure message, to show why the service refused.
        Assert.True(answer.IsSuccessStatusCode, url + ": " + text);
        return JsonNode.Parse(text)!["data"];
    }
}
