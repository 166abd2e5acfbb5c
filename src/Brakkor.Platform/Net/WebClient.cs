using System.Text;
using Brakkor.Platform.Services;

namespace Brakkor.Platform.Net;

/// <summary>The answer to a form post. An HTTP error status is an answer too: <see cref="Text"/> holds its page.
/// <see cref="TransportError"/> means no answer came (refused, unreachable, timed out, not a web address).</summary>
public sealed record WebResponse(bool TransportError, string Error, int StatusCode, string? Text, bool TooLarge);

/// <summary>The answer to a download, as <see cref="WebResponse"/> but with the body as bytes.</summary>
public sealed record WebBytes(bool TransportError, string Error, int StatusCode, byte[]? Data, bool TooLarge);

/// <summary>The game's two kinds of web request. Both may be awaited from any thread.</summary>
public interface IWebClient
{
    /// <summary>Posts a URL-encoded form, with no time limit. Only absolute http and https addresses are asked;
    /// anything else is a transport error saying why, and nothing is sent. A body over <paramref name="maxBytes"/>
    /// is not read past the limit: <see cref="WebResponse.TooLarge"/> is set and there is no text.</summary>
    Task<WebResponse> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> fields, long maxBytes = 1 << 20);

    /// <summary>Downloads bytes within <paramref name="timeout"/> (zero or less: no limit), with the same address
    /// rule and size cap as <see cref="PostFormAsync"/>. Running out of time is a transport error.</summary>
    Task<WebBytes> GetBytesAsync(string url, TimeSpan timeout, long maxBytes = 4 << 20);
}

/// <summary>The real web, through one HttpClient shared by every game in the process. Bodies are streamed and
/// counted, so an oversized answer costs at most the limit in memory.</summary>
public sealed class HttpWebClient : IWebClient
{
    static readonly HttpClient Http = new() { Timeout = Timeout.InfiniteTimeSpan };

    public async Task<WebResponse> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> fields, long maxBytes = 1 << 20)
    {
        var answer = await SendAsync(url, () => new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(fields) },
            Timeout.InfiniteTimeSpan, maxBytes).ConfigureAwait(false);
        string? text = answer.Data == null ? null : Encoding.UTF8.GetString(answer.Data);
        return new WebResponse(answer.TransportError, answer.Error, answer.StatusCode, text, answer.TooLarge);
    }

    public Task<WebBytes> GetBytesAsync(string url, TimeSpan timeout, long maxBytes = 4 << 20) =>
        SendAsync(url, () => new HttpRequestMessage(HttpMethod.Get, url), timeout > TimeSpan.Zero ? timeout : Timeout.InfiniteTimeSpan, maxBytes);

    static async Task<WebBytes> SendAsync(string url, Func<HttpRequestMessage> makeRequest, TimeSpan timeout, long maxBytes)
    {
        if (!UrlRules.IsWebUrl(url))
            return Failed($"'{url}' is not an absolute http or https address, so it was not requested.");

        using var limit = new CancellationTokenSource(timeout);
        try
        {
            using var request = makeRequest();
            using var response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            var body = await ReadCappedAsync(response.Content, maxBytes, limit.Token).ConfigureAwait(false);
            return body == null
                ? new WebBytes(false, $"The answer from {url} is over {maxBytes} bytes.", status, null, true)
                : new WebBytes(false, "", status, body, false);
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested)
        {
            return Failed($"{url} did not answer within {timeout.TotalSeconds:0.###} s.");
        }
        catch (HttpRequestException e)
        {
            return Failed($"{url} could not be reached: {e.Message}");
        }
        catch (IOException e)
        {
            return Failed($"The answer from {url} broke off: {e.Message}");
        }
    }

    /// <summary>The whole body, or null when it is over <paramref name="maxBytes"/>: refused at once by its
    /// declared length, or as soon as the bytes read pass the limit.</summary>
    static async Task<byte[]?> ReadCappedAsync(HttpContent content, long maxBytes, CancellationToken cancel)
    {
        long? declared = content.Headers.ContentLength;
        if (declared > maxBytes) return null;

        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var body = new MemoryStream(declared is > 0 ? (int)declared.Value : 0);
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (body.Length + read > maxBytes) return null;
            body.Write(chunk, 0, read);
        }
        return body.ToArray();
    }

    static WebBytes Failed(string error) => new(true, error, 0, null, false);
}
