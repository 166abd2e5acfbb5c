/*
 * Drives HttpWebClient against a real local server and checks what comes back for plain answers,
 * refused addresses, size limits, redirects and requests cut short. One TestWebServer is shared by
 * all tests of the class, so its hit count keeps growing and tests compare it with a reading taken
 * just before the request. That works because xUnit runs the tests of one class one after another.
 * Where a theory needs only the transport outcome, Ask hides whether a post or a get was made.
 */
using System.Net.Sockets;
using System.Text;
using Brakkor.Platform.Net;

namespace Brakkor.Tests.Platform.Net;

public sealed class WebClientTests(TestWebServer server) : IClassFixture<TestWebServer>
{
    readonly HttpWebClient _web = new();

    [Fact]
    public async Task A_form_post_sends_exactly_its_fields_and_returns_the_answer()
    {
        // The values contain "&", "=" and spaces, which have a meaning in an encoded form. Sent
        // unescaped, "Ada & Bo" would be cut at the "&" and the echoed text would differ.
        var fields = new[]
        {
            new KeyValuePair<string, string>("player", "Ada & Bo"),
            new KeyValuePair<string, string>("score", "12=3 4"),
        };

        var answer = await _web.PostFormAsync(server.Url("/form"), fields);

        Assert.Equal(new WebResponse(false, "", 200, "player=Ada & Bo\nscore=12=3 4", false), answer);
    }

    [Fact]
    public async Task An_error_page_is_an_answer_with_its_status_not_a_transport_error()
    {
        // The server answers both requests, so a 500 and a 404 must arrive with their bodies and
        // an empty error or a false TransportError, not as failures to connect.
        var posted = await _web.PostFormAsync(server.Url("/form-error"), []);
        var got = await _web.GetBytesAsync(server.Url("/missing"), TimeSpan.FromSeconds(5));

        Assert.Equal(new WebResponse(false, "", 500, "the form was refused", false), posted);
        Assert.False(got.TransportError);
        Assert.Equal(404, got.StatusCode);
        Assert.Equal("no such icon", Encoding.UTF8.GetString(got.Data!));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_refused_connection_is_a_transport_error(bool post)
    {
        string url = $"http://127.0.0.1:{PortNobodyListensOn()}/";

        var (transportError, error) = await Ask(url, post, long.MaxValue);

        Assert.True(transportError);
        Assert.NotEmpty(error);
    }

    [Theory]
    [InlineData("file:///etc/hostname", true)]
    [InlineData("file:///etc/hostname", false)]
    [InlineData("javascript:alert(1)", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/icon.png", false)]
    [InlineData("", false)]
    public async Task Only_absolute_web_addresses_are_requested(string url, bool post)
    {
        // Taken before the call, so that an equal count afterwards shows that a rejected address,
        // such as the bare "/icon.png", caused no request here.
        int hits = server.Hits;

        var (transportError, error) = await Ask(url, post, long.MaxValue);

        Assert.True(transportError);
        Assert.Contains("http or https", error);
        Assert.Equal(hits, server.Hits);
    }

    [Theory]
    [InlineData("/big", true)]
    [InlineData("/big", false)]
    [InlineData("/big-streamed", true)]
    [InlineData("/big-streamed", false)]
    public async Task A_body_over_the_limit_is_too_large_and_not_kept(string path, bool post)
    {
        // One byte short of the body: 65535 against 65536. "/big-streamed" sends 16 pieces of
        // 4096, so after 15 pieces (61440 bytes) the client is still within the limit and only the
        // last piece takes it over.
        long limit = TestWebServer.BigSize - 1;
        if (post)
        {
            var answer = await _web.PostFormAsync(server.Url(path), [], limit);
            // Too large is an outcome of its own: the status stays 200 and there is no transport
            // error, but the text is null rather than cut off at the limit.
            Assert.Equal((false, 200, true, (string?)null), (answer.TransportError, answer.StatusCode, answer.TooLarge, answer.Text));
        }
        else
        {
            var answer = await _web.GetBytesAsync(server.Url(path), TimeSpan.FromSeconds(5), limit);
            Assert.Equal((false, 200, true, (byte[]?)null), (answer.TransportError, answer.StatusCode, answer.TooLarge, answer.Data));
        }
    }

    [Fact]
    public async Task A_body_right_at_the_limit_comes_whole()
    {
        // The limit is inclusive: a body of exactly that many bytes is accepted.
        var answer = await _web.GetBytesAsync(server.Url("/icon.png"), TimeSpan.FromSeconds(5), TestWebServer.Icon.Length);

        Assert.False(answer.TooLarge);
        Assert.Equal(TestWebServer.Icon, answer.Data);
    }

    [Fact]
    public async Task Running_out_of_time_is_a_transport_error()
    {
        // The server waits 5 seconds before it writes anything, so 0.3 seconds run out with no
        // data received.
        var answer = await _web.GetBytesAsync(server.Url("/slow"), TimeSpan.FromSeconds(0.3));

        Assert.True(answer.TransportError);
        Assert.Null(answer.Data);
    }

    [Theory]
    [InlineData("file:///etc/passwd", 302, true)]
    [InlineData("file:///etc/passwd", 302, false)]
    [InlineData("file://host/x", 301, false)]
    [InlineData("javascript:alert(1)", 302, false)]
    [InlineData("data:text/plain,hi", 303, true)]
    [InlineData("//", 302, false)]
    [InlineData("ftp://127.0.0.1:{port}/icon.png", 302, false)]
    [InlineData("gopher://127.0.0.1:{port}/icon.png", 307, true)]
    [InlineData("mailto:a@127.0.0.1", 308, false)]
    [InlineData("/redirect?to=/redirect", 302, false)] // round and round
    public async Task A_redirect_anywhere_but_the_web_is_a_transport_error_and_is_not_followed(string to, int status, bool post)
    {
        // The port is known only at run time, so the ftp and gopher rows carry a placeholder. They
        // then point at the live server, where an HTTP request sent despite the scheme would raise
        // the hit count.
        to = to.Replace("{port}", new Uri(server.BaseUrl).Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Escaping keeps a target with its own "?" or ":" whole as the single value of "to".
        string url = server.Url("/redirect?status=" + status + "&to=" + Uri.EscapeDataString(to));
        int hits = server.Hits;

        var (transportError, error) = await Ask(url, post, long.MaxValue);

        Assert.True(transportError);
        Assert.Contains("redirect", error);
        int asked = server.Hits - hits;
        // The first request always counts, hence the lower bound of 1. A target starting with "/"
        // may be followed up to MaxRedirects times on top of that; the others must stop at the
        // first answer. "//" also gets the wider range, since only the leading slash is looked at.
        Assert.InRange(asked, 1, to.StartsWith('/') ? HttpWebClient.MaxRedirects + 1 : 1);
    }

    [Theory]
    [InlineData(302, true)]
    [InlineData(303, true)]
    [InlineData(307, false)]
    [InlineData(308, false)]
    public async Task A_redirect_to_a_web_address_is_followed(int status, bool post)
    {
        string url = server.Url("/redirect?status=" + status + "&to=" + Uri.EscapeDataString("/icon.png"));

        var got = post ? null : await _web.GetBytesAsync(url, TimeSpan.FromSeconds(5));
        // "/icon.png" is mapped for GET only, so a 200 here means that the client changed the post
        // into a GET when it followed the redirect.
        var posted = post ? await _web.PostFormAsync(url, [new("a", "b")]) : null;

        if (post) Assert.Equal((false, 200), (posted!.TransportError, posted.StatusCode)); // a GET after a 302 or 303 of a post
        else Assert.Equal(TestWebServer.Icon, got!.Data);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task An_answer_that_never_ends_runs_out_of_time_and_a_cancelled_request_ends_at_once(bool post)
    {
        // "/drip" starts answering at once and then sends a space about every 50 ms without end.
        // The time limit must therefore cover reading the body, not just the wait for the first
        // bytes.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var timedOut = post
            ? (await _web.PostFormAsync(server.Url("/drip"), [], timeout: TimeSpan.FromSeconds(0.3))).TransportError
            : (await _web.GetBytesAsync(server.Url("/drip"), TimeSpan.FromSeconds(0.3))).TransportError;
        Assert.True(timedOut);
        Assert.InRange(clock.ElapsedMilliseconds, 0, 3000);

        // The countdown of 0.2 seconds starts here, before the request is made.
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(0.2));
        clock.Restart();
        var cancelled = post
            ? await _web.PostFormAsync(server.Url("/drip"), [], cancel: cancel.Token)
            : null;
        // With a timeout of zero the request must still last until the token fires, because the
        // error checked below has to speak of cancelling.
        var cancelledGet = post ? null : await _web.GetBytesAsync(server.Url("/drip"), TimeSpan.Zero, cancel: cancel.Token);
        // Just one of the two answers is set, depending on the verb, so the fallback reads the one
        // that was made.
        Assert.True(cancelled?.TransportError ?? cancelledGet!.TransportError);
        Assert.Contains("cancelled", cancelled?.Error ?? cancelledGet!.Error);
        Assert.InRange(clock.ElapsedMilliseconds, 0, 3000);
    }

    /// <summary>
    /// Makes the request with the chosen verb and reduces the two answer types to the fields they
    /// share. The get has a 5 second limit, while the post leaves its timeout to the client's
    /// default.
    /// </summary>
    async Task<(bool TransportError, string Error)> Ask(string url, bool post, long maxBytes)
    {
        if (post)
        {
            var answer = await _web.PostFormAsync(url, [new("a", "b")], maxBytes);
            return (answer.TransportError, answer.Error);
        }
        var got = await _web.GetBytesAsync(url, TimeSpan.FromSeconds(5), maxBytes);
        return (got.TransportError, got.Error);
    }

    static int PortNobodyListensOn()
    {
        // Port 0 lets the system pick a free port. The number has to be read between Start and
        // Stop, while the listener is bound; after Stop a connection to it is refused.
        var listener = new TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
