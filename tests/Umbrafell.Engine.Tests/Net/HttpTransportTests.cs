using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Umbrafell.Engine.Net;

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
    public void Without_a_time_out_a_slow_request_waits_and_abort_ends_it()
    {
        var request = _transport.Get(_server.BaseUrl + "/hang");
        request.Send();
        NextReceived();
        _now = 1_000;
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
}
