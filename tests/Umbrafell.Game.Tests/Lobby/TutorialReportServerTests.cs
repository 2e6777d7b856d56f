/*
 * Sends tutorial completion reports through TutorialCompletedApi to a local server and checks both
 * the reply and the server's own save. Faults added to the server make single requests fail, so
 * one test can go through failure and success in order. The address test needs no server call.
 */
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Backend;
using Umbrafell.Game.Tests.Stages;
using Umbrafell.Lobby;
using Umbrafell.Server.Faults;

namespace Umbrafell.Game.Tests.Lobby;

/// <summary>The tutorial's completion report against the real local server, over its own send.</summary>
[Collection(AppHostCollection.Name)]
public sealed class TutorialReportServerTests(LocalServer server) : IClassFixture<LocalServer>
{
    /// <summary>
    /// SaveSingle answers through a callback, so the device is stepped until the reply arrives; one
    /// that never comes fails here.
    /// </summary>
    TutorialCompletedApi.SaveRes Report(StageDevice device, string id)
    {
        TutorialCompletedApi.SaveRes? reply = null;
        TutorialCompletedApi.SaveSingle(id, r => reply = r);
        Assert.True(device.StepUntil(() => reply != null), "the report did not end");
        return reply!;
    }

    [Fact]
    public void A_report_is_recorded_by_the_server_and_a_failed_one_names_its_status()
    {
        using var device = new StageDevice(server);
        const string Route = "POST /v1/tutorial/completed";

        // A rule is used up by one request: this one meets the first report, the malformed one the
        // second, and the third goes through.
        server.Host.Faults.Add(new FaultRule(Route, FaultKind.Status) { StatusCode = 503 });
        var failed = Report(device, "GameStart");
        Assert.Equal("NetworkError", failed.error);
        Assert.StartsWith("HTTP 503", failed.errorDetail);
        Assert.False(device.ServerSave.IsTutorialCompleted("GameStart"));

        // An answer that arrives but cannot be parsed has its own error, apart from NetworkError.
        server.Host.Faults.Add(new FaultRule(Route, FaultKind.Malformed));
        Assert.Equal("BadJson", Report(device, "GameStart").error);

        var ok = Report(device, "GameStart");
        Assert.True(ok.ok, ok.error + " " + ok.errorDetail);
        Assert.True(device.ServerSave.IsTutorialCompleted("GameStart"));
        Assert.Equal(server.Host.Inspect.Player(device.PlayerId).SaveVersion, ok.saveVersion);
        // An empty id also ends in a reply, so a caller waiting on the callback is not left
        // hanging.
        Assert.Equal("InvalidId", Report(device, "").error);
    }

    /// <summary>
    /// The slash comes from the path alone, from both sides, then from the base alone.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5000", "/v1/tutorial/completed")]
    [InlineData("http://127.0.0.1:5000/", "/v1/tutorial/completed")]
    [InlineData("http://127.0.0.1:5000/", "v1/tutorial/completed")]
    public void The_address_joins_base_and_path_with_one_slash(string baseUrl, string path) =>
        Assert.Equal("http://127.0.0.1:5000/v1/tutorial/completed", TutorialCompletedApi.Url(baseUrl, path));
}
