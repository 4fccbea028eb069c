/*
 * Exercises RemoteConfigService through its cycle of setting defaults, fetching, activating and
 * reading values, with the values coming from a file in the fixture's folder or from a small HTTP
 * server on the loopback. The service's tasks finish while frames are stepped, so the helpers
 * start a call and then allow it one frame. Time and connectivity come from fields that Make hands
 * over as callbacks, which lets a test move the clock or go offline without waiting. A successful
 * fetch alone does not change what the getters return; activation does.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Bonkaroo.Platform;
using Xunit;

namespace Bonkaroo.Tests.Platform;

public sealed class RemoteConfigServiceTests : IDisposable
{
    private readonly PlatformFixture _fx = new();
    /// <summary>
    /// A fixed start makes fetch times and throttle ends exact, and tests advance it by hand.
    /// </summary>
    private DateTime _now = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
    private bool _offline;
    public void Dispose() => _fx.Dispose();

    private string WriteValues(string json)
    {
        var path = Path.Combine(_fx.DataDir, "remote.json");
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// The lambdas read the fields at each call, so changing _now or _offline also affects a
    /// service already made. An interval of zero keeps throttling out of tests that do not ask for
    /// it.
    /// </summary>
    private RemoteConfigService Make(string address, double minInterval = 0) =>
        new(PlatformFixture.Quick() with { RemoteConfigAddress = address, RemoteConfigMinFetchIntervalSeconds = minInterval },
            () => _offline, () => _now);

    /// <summary>Fetches; the answer, file read or request included, comes in the next frame.</summary>
    private static bool Fetch(RemoteConfigService s, TimeSpan cacheAge)
    {
        // The task is not awaited, so a failed fetch comes back as false rather than as an
        // exception. A fetch still unfinished after the one frame fails the assertion in StepUntil
        // instead.
        var t = s.FetchAsync(cacheAge);
        PlatformFixture.StepUntil(t, maxFrames: 1);
        return t.IsCompletedSuccessfully;
    }

    private static void Defaults(RemoteConfigService s, Dictionary<string, object> d) => PlatformFixture.StepUntil(s.SetDefaultsAsync(d), maxFrames: 1);

    private static void Activate(RemoteConfigService s) => PlatformFixture.StepUntil(s.ActivateAsync(), maxFrames: 1);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_file_fetch_replaces_the_defaults_only_after_activation(bool asFileUrl)
    {
        var path = WriteValues("""{ "ShowVerbose": true, "AdTime": 12.5, "RateUsLevel": 7, "Greeting": "hi" }""");
        var s = Make(asFileUrl ? new Uri(path).AbsoluteUri : path);
        // "Other" is missing from the file, so it must still report the default as its source
        // after activation.
        Defaults(s, new Dictionary<string, object> { ["ShowVerbose"] = false, ["AdTime"] = 20.0, ["RateUsLevel"] = 5L, ["Other"] = "x" });

        Assert.True(Fetch(s, TimeSpan.Zero));
        Assert.Equal(LastFetchStatus.Success, s.Info.LastFetchStatus);
        Assert.Equal(_now, s.Info.FetchTime);
        Assert.False(s.GetBool("ShowVerbose"));

        Activate(s);
        Assert.True(s.GetBool("ShowVerbose"));
        Assert.Equal(12.5, s.GetDouble("AdTime"));
        Assert.Equal(7L, s.GetLong("RateUsLevel"));
        Assert.Equal("hi", s.GetString("Greeting"));
        Assert.Equal(ValueSource.DefaultValue, s.GetValue("Other").Source);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("not json")]
    [InlineData("offline")]
    public void Failed_fetches_report_an_error_and_keep_the_defaults(string fault)
    {
        // Only "missing" names a file that was never written. The offline case has a valid file
        // whose AdTime is 1, so reading 20 at the end proves that its content was not used.
        var address = fault == "missing" ? Path.Combine(_fx.DataDir, "nope.json") : WriteValues(fault == "offline" ? """{"AdTime": 1}""" : "{ nope");
        _offline = fault == "offline";
        var s = Make(address);
        Defaults(s, new Dictionary<string, object> { ["AdTime"] = 20.0 });

        Assert.False(Fetch(s, TimeSpan.Zero));
        // Activating after a failed fetch must leave the defaults standing.
        Activate(s);

        Assert.Equal(LastFetchStatus.Failure, s.Info.LastFetchStatus);
        Assert.Equal(FetchFailureReason.Error, s.Info.LastFetchFailureReason);
        Assert.Equal(20.0, s.GetDouble("AdTime"));
    }

    /// <summary>
    /// A one-page http server on the loopback: it answers every request with <paramref name="json"/>, or, when that
    /// is null, reads the request and never answers.
    /// </summary>
    private sealed class LocalServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port, so servers in parallel tests do not collide.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();
        /// <summary>
        /// Shared by the accept loop and Dispose, hence the lock. It also keeps unanswered
        /// connections referenced until they are disposed.
        /// </summary>
        private readonly List<TcpClient> _clients = new();

        public LocalServer(string? json)
        {
            // Listening starts before the loop is scheduled, so Address has its real port and an
            // early connection waits in the backlog.
            _listener.Start();
            _ = Task.Run(async () =>
            {
                while (!_stop.IsCancellationRequested)
                {
                    TcpClient client;
                    // Cancelling or stopping the listener surfaces here as one of these exceptions
                    // and ends the loop.
                    try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
                    catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
                    lock (_clients) _clients.Add(client);
                    var stream = client.GetStream();
                    var buffer = new byte[4096];
                    try
                    {
                        int read = await stream.ReadAsync(buffer, _stop.Token); // the request head fits one read
                        // With null json the connection stays open and silent, so the caller runs
                        // into its own timeout rather than a closed connection.
                        if (json == null || read == 0) continue;
                        var body = Encoding.UTF8.GetBytes(json);
                        // Content-Length counts the UTF-8 bytes of the body, not its characters,
                        // and the empty line ends the head.
                        var head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
                        await stream.WriteAsync(head, _stop.Token);
                        await stream.WriteAsync(body, _stop.Token);
                        client.Close();
                    }
                    catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException) { }
                }
            });
        }

        public string Address => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/remote.json";

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
            lock (_clients) foreach (var c in _clients) c.Dispose();
        }
    }

    [Fact]
    public void An_http_fetch_is_answered_within_the_next_frame_that_frame_waiting_for_the_request()
    {
        using var server = new LocalServer("""{ "AdTime": 33, "ShowVerbose": true }""");
        var s = Make(server.Address);

        Assert.True(Fetch(s, TimeSpan.Zero));
        Activate(s);

        Assert.Equal(33L, s.GetLong("AdTime"));
        Assert.True(s.GetBool("ShowVerbose"));
    }

    [Fact]
    public void An_http_server_that_never_answers_fails_the_fetch_at_the_timeout_within_the_next_frame()
    {
        using var server = new LocalServer(null);
        // Replaces the fixture's 5 second timeout so the test stays short. That single frame lasts
        // until the timeout, and the result is an ordinary Error failure.
        var s = new RemoteConfigService(PlatformFixture.Quick() with { RemoteConfigAddress = server.Address, RemoteConfigTimeoutSeconds = 0.3 });
        Defaults(s, new Dictionary<string, object> { ["AdTime"] = 20.0 });

        Assert.False(Fetch(s, TimeSpan.Zero));

        Assert.Equal((LastFetchStatus.Failure, FetchFailureReason.Error), (s.Info.LastFetchStatus, s.Info.LastFetchFailureReason));
        Activate(s);
        Assert.Equal(20.0, s.GetDouble("AdTime"));
    }

    [Fact]
    public void Fetching_again_inside_the_minimum_interval_is_throttled_until_its_end()
    {
        // The first fetch at 12:00:00 blocks others until 12:01:00. At 12:00:10 the second is
        // refused with 50 seconds left, and at 12:01:01 the third goes through.
        var s = Make(WriteValues("""{"AdTime": 1}"""), minInterval: 60);
        Assert.True(Fetch(s, TimeSpan.Zero));

        _now = _now.AddSeconds(10);
        Assert.False(Fetch(s, TimeSpan.Zero));
        Assert.Equal(FetchFailureReason.Throttled, s.Info.LastFetchFailureReason);
        Assert.Equal(_now.AddSeconds(50), s.Info.ThrottledEndTime);

        _now = _now.AddSeconds(51);
        Assert.True(Fetch(s, TimeSpan.Zero));
        Assert.Equal(LastFetchStatus.Success, s.Info.LastFetchStatus);
    }

    /// <summary>
    /// The file changes from 1 to 2 after the first fetch, so the final value tells whether it was
    /// read again. At 30 seconds a 3600 second cache still serves 1; at 4000 seconds it is too old
    /// and 2 arrives.
    /// </summary>
    [Theory]
    [InlineData(0, 30, 2)]      // cache age zero: always asks the server
    [InlineData(3600, 30, 1)]   // young cache: served without asking
    [InlineData(3600, 4000, 2)] // cache older than the allowed age: asks again
    public void The_maximum_cache_age_decides_whether_the_server_is_asked(int cacheSeconds, int laterSeconds, long expected)
    {
        var path = WriteValues("""{"AdTime": 1}""");
        var s = Make(path);
        Assert.True(Fetch(s, TimeSpan.FromSeconds(cacheSeconds)));
        File.WriteAllText(path, """{"AdTime": 2}""");
        _now = _now.AddSeconds(laterSeconds);

        // A fetch served from the cache also counts as successful.
        Assert.True(Fetch(s, TimeSpan.FromSeconds(cacheSeconds)));
        Activate(s);
        Assert.Equal(expected, s.GetLong("AdTime"));
    }

    /// <summary>
    /// An absolute path without a scheme is accepted as well, while an empty address is not. Only
    /// the address is resolved here; nothing is fetched.
    /// </summary>
    [Theory]
    [InlineData("https://config.example.com/values.json", true)]
    [InlineData("http://localhost:8080/v", true)]
    [InlineData("file:///tmp/values.json", true)]
    [InlineData("/tmp/values.json", true)]
    [InlineData("ftp://example.com/v.json", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("", false)]
    public void Only_http_https_and_file_addresses_are_accepted(string address, bool ok) =>
        Assert.Equal(ok, RemoteConfigService.TryResolveAddress(address, out _));

    [Theory]
    [InlineData("available", DependencyStatus.Available)]
    [InlineData("missing", DependencyStatus.UnavailableMissing)]
    [InlineData("broken", DependencyStatus.UnavailableOther)]
    public void The_dependency_check_reports_the_configured_status(string setting, DependencyStatus expected)
    {
        // The configured word alone decides the status, and the answer must come within one frame.
        var s = new RemoteConfigService(PlatformFixture.Quick() with { RemoteConfigDependencies = setting });
        Assert.Equal(expected, PlatformFixture.Result(s.CheckAndFixDependenciesAsync(), maxFrames: 1));
    }
}
