using System.Net;
using System.Text;
using Brakkor.Platform.Services;

namespace Brakkor.Platform.Net;

/// <summary>The answer to a form post. An HTTP error status is an answer too: <see cref="Text"/> holds its page.
/// <see cref="TransportError"/> means no answer came (refused, unreachable, timed out, cancelled, redirected
/// somewhere the game does not go, not a web address).</summary>
public sealed record WebResponse(bool TransportError, string Error, int StatusCode, string? Text, bool TooLarge);

/// <summary>The answer to a download, as <see cref="WebResponse"/> but with the body as bytes.</summary>
public sealed record WebBytes(bool TransportError, string Error, int StatusCode, byte[]? Data, bool TooLarge);

/// <summary>The game's two kinds of web request. Both may be awaited from any thread, and neither throws:
/// every failure is a transport error that says what went wrong.</summary>
public interface IWebClient
{
    /// <summary>Posts a URL-encoded form within <paramref name="timeout"/> (zero or less: no limit). Only absolute
    /// http and https addresses are asked; anything else is a transport error saying why, and nothing is sent.
    /// A body over <paramref name="maxBytes"/> is not read past the limit: <see cref="WebResponse.TooLarge"/> is
    /// set and there is no text. <paramref name="cancel"/> drops the request and its connection.</summary>
    Task<WebResponse> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> fields, long maxBytes = 1 << 20,
        TimeSpan timeout = default, CancellationToken cancel = default);

    /// <summary>Downloads bytes within <paramref name="timeout"/> (zero or less: no limit), with the same address
    /// rule, size cap and cancelling as <see cref="PostFormAsync"/>. Running out of time is a transport error.</summary>
    Task<WebBytes> GetBytesAsync(string url, TimeSpan timeout, long maxBytes = 4 << 20, CancellationToken cancel = default);
}

/// <summary>The real web, through one HttpClient shared by every game in the process. Bodies are streamed and
/// counted, so an oversized answer costs at most the limit in memory. Redirects are followed here, not by the
/// framework: at most <see cref="MaxRedirects"/>, and only to http and https addresses. Downloads run at most
/// <see cref="DownloadsAtOnce"/> at a time per client; a download's time limit starts once it has its turn.</summary>
public sealed class HttpWebClient : IWebClient
{
    public const int MaxRedirects = 5;
    public const int DownloadsAtOnce = 4;

    static readonly HttpClient Http = new(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = Timeout.InfiniteTimeSpan };

    readonly SemaphoreSlim _downloadTurns = new(DownloadsAtOnce);

    public async Task<WebResponse> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> fields, long maxBytes = 1 << 20,
        TimeSpan timeout = default, CancellationToken cancel = default)
    {
        var answer = await SendAsync(url, HttpMethod.Post, () => new FormUrlEncodedContent(fields), timeout, maxBytes, cancel).ConfigureAwait(false);
        string? text = answer.Data == null ? null : Encoding.UTF8.GetString(answer.Data);
        return new WebResponse(answer.TransportError, answer.Error, answer.StatusCode, text, answer.TooLarge);
    }

    public async Task<WebBytes> GetBytesAsync(string url, TimeSpan timeout, long maxBytes = 4 << 20, CancellationToken cancel = default)
    {
        try
        {
            await _downloadTurns.WaitAsync(cancel).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return Failed($"The download of {url} was cancelled.");
        }
        try
        {
            return await SendAsync(url, HttpMethod.Get, null, timeout, maxBytes, cancel).ConfigureAwait(false);
        }
        finally
        {
            _downloadTurns.Release();
        }
    }

    static async Task<WebBytes> SendAsync(string url, HttpMethod method, Func<HttpContent>? makeContent, TimeSpan timeout,
        long maxBytes, CancellationToken cancel)
    {
        if (!UrlRules.IsWebUrl(url))
            return Failed($"'{url}' is not an absolute http or https address, so it was not requested.");

        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        if (timeout > TimeSpan.Zero) limit.CancelAfter(timeout);
        var address = new Uri(url);
        try
        {
            for (int redirects = 0; ; redirects++)
            {
                using var request = new HttpRequestMessage(method, address) { Content = makeContent?.Invoke() };
                using var response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
                int status = (int)response.StatusCode;
                if (IsRedirect(response.StatusCode))
                {
                    if (redirects == MaxRedirects) return Failed($"{url} redirected more than {MaxRedirects} times.");
                    var next = RedirectTarget(address, response);
                    if (next == null) return Failed($"{url} redirected to an address that is not http or https, so it was not followed.");
                    // As browsers do: a 303, and a 301 or 302 of a post, asks for the new address with a plain GET.
                    if (response.StatusCode == HttpStatusCode.SeeOther || (method == HttpMethod.Post && status is 301 or 302))
                    {
                        method = HttpMethod.Get;
                        makeContent = null;
                    }
                    address = next;
                    continue;
                }
                var body = await ReadCappedAsync(response.Content, maxBytes, limit.Token).ConfigureAwait(false);
                return body == null
                    ? new WebBytes(false, $"The answer from {url} is over {maxBytes} bytes.", status, null, true)
                    : new WebBytes(false, "", status, body, false);
            }
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return Failed($"The request to {url} was cancelled.");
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
        catch (Exception e)
        {
            // Whatever else the framework throws at a hostile answer is still only a failed request.
            return Failed($"The request to {url} failed: {e.GetType().Name}: {e.Message}");
        }
    }

    static bool IsRedirect(HttpStatusCode status) => status is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    /// <summary>The absolute http or https address a redirect points to, or null for anything else
    /// (no Location, file:, javascript:, data:, ftp:, an address that does not parse).</summary>
    static Uri? RedirectTarget(Uri from, HttpResponseMessage response)
    {
        var location = response.Headers.Location;
        if (location == null) return null;
        if (!Uri.TryCreate(from, location, out var target)) return null;
        return UrlRules.IsWebUrl(target.AbsoluteUri) ? target : null;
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
