using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Umbrafell.Engine.Net;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Engine.Tests.Net;

public sealed class HttpTransportTests : IDisposable
{
    readonly LoopbackHttpServer _server = new();
    double _now;
    readonly HttpTransport _transport;

    public HttpTransportTests()
    {
        _transport = new HttpTransport(() => _now);
    }

    public void Dispose()
    {
        _transport.Dispose();
        _server.Dispose();
    }

    /// <summary>Runs frame step 3 until the request is done, on a clock that does not move.</summary>
    void PumpUntilDone(HttpRequest request)
    {
        var wall = Stopwatch.StartNew();
        while (!request.IsDone)
        {
            Assert.True(wall.Elapsed < TimeSpan.FromSeconds(10), "the request never finished");
            Thread.Sleep(2);
            _transport.PumpMainThread(_now);
        }
    }

    (string Head, byte[] Body) NextReceived()
    {
        Assert.True(_server.Received.TryTake(out var request, TimeSpan.FromSeconds(10)), "the server saw no request");
        return request;
    }

    /// <summary>Sends a marker request and checks that it is the next thing the server saw, so nothing else came before it.</summary>
    void AssertServerSawNothingMore()
    {
        var marker = _transport.Get(_server.BaseUrl + "/ok?marker");
        marker.Send();
        PumpUntilDone(marker);
        Assert.StartsWith("GET /ok?marker HTTP/1.1\r\n", NextReceived().Head);
    }

    /// <summary>The transport's warnings among the lines other tests may be logging at the same time.</summary>
    static string[] TransportLines(CaptureLogSink log) =>
        log.Lines.Where(l => l.Level == LogLevel.Warn && l.Text.StartsWith("[HttpTransport] ")).Select(l => l.Text).ToArray();

    [Theory]
    [InlineData("/ok", HttpOutcome.Success, 200, null, "hello 한글")]
    [InlineData("/missing", HttpOutcome.ProtocolError, 404, "HTTP/1.1 404 Not Found", "{\"ok\":false,\"error\":\"NoUser\"}")]
    [InlineData("/fail", HttpOutcome.ProtocolError, 500, "HTTP/1.1 500 Internal Server Error", "")]
    public void Replies_show_their_status_error_text_and_body(string path, HttpOutcome outcome, long status, string? error, string body)
    {
        var request = _transport.Get(_server.BaseUrl + path);
        request.Send();

        PumpUntilDone(request);

        Assert.Equal(outcome, request.Outcome);
        Assert.Equal(status, request.StatusCode);
        Assert.Equal(error, request.ErrorText);
        Assert.Equal(body, request.BodyText);
        Assert.Equal(0, _transport.InFlightCount);
    }

    [Fact]
    public void A_reply_becomes_visible_only_in_the_frame_pump()
    {
        var request = _transport.Get(_server.BaseUrl + "/ok?x=1&name=%ED%95%9C");
        request.Send();
        NextReceived();
        var wall = Stopwatch.StartNew();
        while (_server.RepliesSent == 0 && wall.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(2);
        Thread.Sleep(50);

        Assert.False(request.IsDone);
        Assert.Equal(HttpOutcome.InProgress, request.Outcome);
        PumpUntilDone(request);
        Assert.Equal(HttpOutcome.Success, request.Outcome);
    }

    [Fact]
    public void Sends_the_body_and_headers_exactly_as_given()
    {
        var post = _transport.Post(_server.BaseUrl + "/ok?page=2");
        post.SetBodyText("{\"name\":\"용사\"}");
        post.SetHeader("Content-Type", "application/json");
        post.SetHeader("Authorization", "Bearer ticket with spaces");
        post.SetHeader("X-Trace", "first");
        post.SetHeader("x-trace", "second");
        post.Send();
        PumpUntilDone(post);
        var (head, body) = NextReceived();

        Assert.StartsWith("POST /ok?page=2 HTTP/1.1\r\n", head);
        Assert.Contains("\r\nContent-Type: application/json\r\n", head + "\r\n");
        Assert.Contains("\r\nAuthorization: Bearer ticket with spaces\r\n", head + "\r\n");
        Assert.Contains("\r\nx-trace: second\r\n", head + "\r\n");
        Assert.DoesNotContain("first", head);
        Assert.Equal("{\"name\":\"용사\"}", System.Text.Encoding.UTF8.GetString(body));
        Assert.DoesNotContain("ticket", post.ToString());

        var get = _transport.Get(_server.BaseUrl + "/ok");
        get.SetHeader("Content-Type", "application/json; charset=utf-8");
        get.Send();
        PumpUntilDone(get);
        var (getHead, getBody) = NextReceived();

        Assert.StartsWith("GET /ok HTTP/1.1\r\n", getHead);
        Assert.Contains("\r\nContent-Type: application/json; charset=utf-8\r\n", getHead + "\r\n");
        Assert.Empty(getBody);
    }

    [Fact]
    public void A_request_past_its_time_out_on_the_engine_clock_ends_without_a_reply()
    {
        var request = _transport.Get(_server.BaseUrl + "/hang");
        request.TimeoutSeconds = 2;
        _now = 10;
        request.Send();
        NextReceived();

        _now = 11.99;
        _transport.PumpMainThread(_now);
        Assert.False(request.IsDone);

        _now = 12;
        _transport.PumpMainThread(_now);
        Assert.True(request.IsDone);
        Assert.Equal(HttpOutcome.ConnectionError, request.Outcome);
        Assert.Equal(0, request.StatusCode);
        Assert.Equal("Request timeout", request.ErrorText);
        Assert.Equal("", request.BodyText);
    }

    [Fact]
    public void A_slow_request_waits_within_its_time_out_and_abort_ends_it()
    {
        var request = _transport.Get(_server.BaseUrl + "/hang");
        request.Send();
        NextReceived();
        _now = HttpRequest.DefaultTimeoutSeconds - 0.5;
        _transport.PumpMainThread(_now);
        Assert.False(request.IsDone);

        request.Abort();
        Assert.False(request.IsDone);
        _transport.PumpMainThread(_now);

        Assert.True(request.IsDone);
        Assert.Equal(HttpOutcome.ConnectionError, request.Outcome);
        Assert.Equal(0, request.StatusCode);
        Assert.Equal("Request aborted", request.ErrorText);
        request.Abort();
        request.Dispose();
    }

    [Theory]
    [InlineData("GET")]
    [InlineData("POST")]
    public void A_request_whose_connection_drops_goes_out_once_and_ends_as_a_connection_error(string method)
    {
        var request = _transport.Create(method, _server.BaseUrl + "/drop");
        if (method == "POST") request.SetBodyText("{}");
        request.Send();
        PumpUntilDone(request);

        Assert.Equal((HttpOutcome.ConnectionError, 0L, HttpRequest.ConnectionLostText), (request.Outcome, request.StatusCode, request.ErrorText));
        Assert.StartsWith(method + " /drop HTTP/1.1\r\n", NextReceived().Head);
        // The caller decides whether to send again; nothing below it does.
        AssertServerSawNothingMore();
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error()
    {
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();

        var request = _transport.Post($"http://127.0.0.1:{port}/ok");
        request.Send();
        PumpUntilDone(request);

        Assert.Equal(HttpOutcome.ConnectionError, request.Outcome);
        Assert.Equal(0, request.StatusCode);
        Assert.Equal("Cannot connect to destination host", request.ErrorText);
    }

    [Fact]
    public void A_malformed_address_fails_as_a_value()
    {
        var request = _transport.Get("not a url");
        request.Send();
        _transport.PumpMainThread(_now);

        Assert.True(request.IsDone);
        Assert.Equal(HttpOutcome.ConnectionError, request.Outcome);
        Assert.Equal("Malformed URL", request.ErrorText);
    }

    [Theory]
    [InlineData("X-Note", "a\r\nX-Injected: 1", "value")]
    [InlineData("X-Note", "a\nX-Injected: 1", "value")]
    [InlineData("X-Note", "a\rb", "value")]
    [InlineData("X-Note", "a\0b", "value")]
    [InlineData("X-Note", "a\u0001b", "value")]
    [InlineData("X-Note", "a\u001fb", "value")]
    [InlineData("X-Note", "a\u007fb", "value")]
    [InlineData("X-Injected: 1\r\nX-Note", "a", "name")]
    [InlineData("X Note", "a", "name")]
    [InlineData("X-Note:", "a", "name")]
    [InlineData("X(Note)", "a", "name")]
    [InlineData("X-\u0000", "a", "name")]
    [InlineData("X-\u007f", "a", "name")]
    [InlineData("X-노트", "a", "name")]
    public void A_header_with_a_control_character_or_a_bad_name_fails_before_anything_is_sent(string name, string value, string part)
    {
        var request = _transport.Post(_server.BaseUrl + "/ok?ticket=SECRET");
        request.SetHeader("Authorization", "Bearer SECRET");
        request.SetHeader(name, value);
        var log = new CaptureLogSink();
        Log.AddSink(log);
        try
        {
            request.Send();
            PumpUntilDone(request);
        }
        finally
        {
            Log.RemoveSink(log);
        }

        Assert.Equal(HttpOutcome.ConnectionError, request.Outcome);
        Assert.Equal(0, request.StatusCode);
        Assert.StartsWith($"Invalid header {part}", request.ErrorText);
        Assert.DoesNotContain("\n", request.ErrorText);
        Assert.Equal("", request.BodyText);
        var ours = TransportLines(log);
        Assert.NotEmpty(ours);
        Assert.DoesNotContain(ours, line => line.Contains("SECRET") || line.Contains('\n'));
        AssertServerSawNothingMore();
    }

    [Theory]
    [InlineData("!#$%&'*+-.^_`|~09azAZ", "plain")]
    [InlineData("X-Tabbed", "a\tb")]
    [InlineData("X-Empty", "")]
    [InlineData("X-Printable", "!\"#$%&'()*+,-./:;<=>?@[\\]^_`{|}~ 09azAZ")]
    public void Headers_made_of_token_names_and_printable_values_go_out(string name, string value)
    {
        var request = _transport.Get(_server.BaseUrl + "/ok");
        request.SetHeader(name, value);
        request.Send();
        PumpUntilDone(request);

        Assert.Equal(HttpOutcome.Success, request.Outcome);
        Assert.Contains($"{name}: {value}", NextReceived().Head.Split("\r\n"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void A_request_that_names_no_time_out_gets_the_default_one(int timeoutSeconds)
    {
        var request = _transport.Get(_server.BaseUrl + "/hang");
        request.TimeoutSeconds = timeoutSeconds;
        _now = 100;
        request.Send();
        NextReceived();

        _now = 129.99;
        _transport.PumpMainThread(_now);
        Assert.False(request.IsDone);

        _now = 130;
        _transport.PumpMainThread(_now);
        Assert.True(request.IsDone);
        Assert.Equal(HttpOutcome.ConnectionError, request.Outcome);
        Assert.Equal("Request timeout", request.ErrorText);
    }

    [Theory]
    [InlineData("/big?length=16777217&chunked=1", 0, 16777216)]
    [InlineData("/big?length=16777217", 0, 16777216)]
    [InlineData("/claim?length=314572800", 0, 16777216)]
    [InlineData("/claim?length=9223372036854775807", -1, 16777216)]
    [InlineData("/big?length=1001&chunked=1", 1000, 1000)]
    [InlineData("/big?length=1001", 1000, 1000)]
    [InlineData("/claim?length=1001", 1000, 1000)]
    public void A_reply_body_past_the_limit_is_refused(string path, int maxBodyBytes, int limit)
    {
        var log = new CaptureLogSink();
        Log.AddSink(log);
        var request = _transport.Get(_server.BaseUrl + path);
        request.MaxBodyBytes = maxBodyBytes;
        try
        {
            request.Send();
            PumpUntilDone(request);
        }
        finally
        {
            Log.RemoveSink(log);
        }

        Assert.Equal(HttpOutcome.DataProcessingError, request.Outcome);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal($"Reply body larger than {limit} bytes", request.ErrorText);
        Assert.Empty(request.BodyBytes);
        var ours = TransportLines(log);
        Assert.NotEmpty(ours);
        Assert.DoesNotContain(ours, line => line.Contains('?'));
    }

    [Theory]
    [InlineData("/big?length=16777216&chunked=1", 0, 16777216)]
    [InlineData("/big?length=16777216", 0, 16777216)]
    [InlineData("/big?length=1000&chunked=1", 1000, 1000)]
    [InlineData("/big?length=1000", 1000, 1000)]
    [InlineData("/big?length=0&chunked=1", 1000, 0)]
    [InlineData("/big?length=0", 1000, 0)]
    [InlineData("/big?length=16777217", 20000000, 16777217)]
    public void A_reply_body_up_to_the_limit_arrives_whole(string path, int maxBodyBytes, int length)
    {
        var request = _transport.Get(_server.BaseUrl + path);
        request.MaxBodyBytes = maxBodyBytes;
        request.Send();
        PumpUntilDone(request);

        Assert.Equal(HttpOutcome.Success, request.Outcome);
        Assert.Equal(length, request.BodyBytes.Length);
        Assert.All(request.BodyBytes, b => Assert.Equal((byte)'a', b));
    }

    [Theory]
    [InlineData("/loop", 302, "HTTP/1.1 302 Found", "again")]
    [InlineData("/redirect?status=301&to=/ok", 301, "HTTP/1.1 301 Moved Permanently", "moved")]
    [InlineData("/redirect?status=302&to=/ok", 302, "HTTP/1.1 302 Found", "moved")]
    [InlineData("/redirect?status=303&to=/ok", 303, "HTTP/1.1 303 See Other", "moved")]
    [InlineData("/redirect?status=307&to=/ok", 307, "HTTP/1.1 307 Temporary Redirect", "moved")]
    [InlineData("/redirect?status=308&to=/ok", 308, "HTTP/1.1 308 Permanent Redirect", "moved")]
    public void A_redirect_is_not_followed_and_ends_as_a_protocol_error(string path, long status, string error, string body)
    {
        var request = _transport.Post(_server.BaseUrl + path);
        request.SetBodyText("{}");
        request.Send();
        PumpUntilDone(request);

        Assert.Equal(HttpOutcome.ProtocolError, request.Outcome);
        Assert.Equal(status, request.StatusCode);
        Assert.Equal(error, request.ErrorText);
        Assert.Equal(body, request.BodyText);
        Assert.StartsWith($"POST {path} HTTP/1.1\r\n", NextReceived().Head);
        AssertServerSawNothingMore();
    }

    [Theory]
    [InlineData("POST", "https://game.example:8443/v1/login?ticket=SECRET#SECRET", "POST https://game.example:8443/v1/login")]
    [InlineData("GET", "http://player:SECRET@127.0.0.1:5000/v1/time?SECRET", "GET http://127.0.0.1:5000/v1/time")]
    [InlineData("GET", "https://game.example/unit/gacha?a=SECRET&b=2", "GET https://game.example:443/unit/gacha")]
    [InlineData("GET", "http://game.example?SECRET", "GET http://game.example:80/")]
    [InlineData("GET", "not a url?ticket=SECRET", "GET (malformed URL)")]
    public void The_description_shows_where_a_request_goes_but_no_query_credentials_or_header_values(string method, string url, string expected)
    {
        var request = _transport.Create(method, url);
        Assert.Equal(expected, request.ToString());

        request.SetHeader("Authorization", "Bearer SECRET");
        request.SetHeader("X-PlayFabId", "SECRET");
        Assert.Equal(expected + " [Authorization, X-PlayFabId]", request.ToString());
    }
}
