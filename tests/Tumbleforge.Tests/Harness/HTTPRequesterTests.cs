using System.Diagnostics;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Tests.Support;
using ZDCore.Networking;

namespace Tumbleforge.Tests.Harness;

/// <summary>Requests to a real server on the loopback address, completed on the engine's frame loop.</summary>
public sealed class HTTPRequesterTests : IDisposable
{
    private readonly GameTestHost _host = new();
    private readonly LoopbackServer _server = new();
    private readonly List<ServerData> _responses = new();
    private readonly List<string> _errors = new();
    private readonly List<int> _threads = new();

    public HTTPRequesterTests()
    {
        HTTPRequester.HTTPResponseReceived += OnResponse;
        HTTPRequester.HTTPErrorReceived += OnError;
    }

    public void Dispose()
    {
        HTTPRequester.HTTPResponseReceived -= OnResponse;
        HTTPRequester.HTTPErrorReceived -= OnError;
        HTTPRequester.CancelAll();
        HTTPRequester.TimeoutSeconds = HTTPRequester.DEFAULT_TIMEOUT_SECONDS;
        _server.Dispose();
        _host.Dispose();
    }

    [Serializable]
    public sealed class Score : ServerData
    {
        public string name = string.Empty;
        public int score;

        public override Score CreateFromJSON(string jsonString) => Read<Score>(jsonString);
    }

    [Serializable]
    public sealed class Motd : ServerData
    {
        public string message = string.Empty;

        public override Motd CreateFromJSON(string jsonString) => Read<Motd>(jsonString);
    }

    private void OnResponse(ServerData data)
    {
        _responses.Add(data);
        _threads.Add(Environment.CurrentManagedThreadId);
    }

    private void OnError(string text)
    {
        _errors.Add(text);
        _threads.Add(Environment.CurrentManagedThreadId);
    }

    /// <summary>Runs frames until <paramref name="count"/> outcomes arrived; the network runs in real time, so frames are spaced out.</summary>
    private void FramesUntilOutcomes(int count)
    {
        var clock = Stopwatch.StartNew();
        while (_responses.Count + _errors.Count < count && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            _host.Step();
            Thread.Sleep(5);
        }

        Assert.Equal(count, _responses.Count + _errors.Count);
    }

    private IEnumerable<string> LoggedText => _host.Logged.Select(e => e.Message + "\n" + e.StackTrace);

    [Fact]
    public void A_json_answer_is_parsed_by_the_prototype_and_reported_on_the_main_thread_at_a_frame()
    {
        _server.Answer("/score", 200, """{"name": "Ada", "score": 42, "extra": true}""");

        HTTPRequester.PostRequest(_server.Url("/score"), new Score(), """{"player": 7}""");
        Assert.True(SpinWait.SpinUntil(() => HTTPRequester.PendingCount == 1 && !_server.Requests.IsEmpty, TimeSpan.FromSeconds(10)));
        Thread.Sleep(50);
        Assert.Empty(_responses); // not before the engine runs a frame
        FramesUntilOutcomes(1);

        var score = Assert.IsType<Score>(Assert.Single(_responses));
        Assert.Equal(("Ada", 42), (score.name, score.score));
        Assert.Equal([Environment.CurrentManagedThreadId], _threads);
        var received = Assert.Single(_server.Requests);
        Assert.Equal(("POST", "/score", """{"player": 7}"""), (received.Method, received.Path, received.Body));
        Assert.StartsWith("application/json", received.ContentType, StringComparison.Ordinal);
        Assert.Empty(_errors);
        Assert.Empty(_host.Logged);
        Assert.Equal(0, HTTPRequester.PendingCount);
    }

    [Fact]
    public void Without_a_body_the_request_is_an_empty_json_post()
    {
        _server.Answer("/ping", 200, "{}");

        HTTPRequester.GetData(_server.Url("/ping"), new Score());
        FramesUntilOutcomes(1);

        var received = Assert.Single(_server.Requests);
        Assert.Equal(("POST", string.Empty), (received.Method, received.Body));
        Assert.StartsWith("application/json", received.ContentType, StringComparison.Ordinal);
    }

    [Fact]
    public void An_error_status_with_a_json_body_is_a_response_not_an_error()
    {
        _server.Answer("/broken", 500, """{"name": "server", "score": -1}""");

        HTTPRequester.HTTPRequest(_server.Url("/broken"), new Score());
        FramesUntilOutcomes(1);

        var score = Assert.IsType<Score>(Assert.Single(_responses));
        Assert.Equal(("server", -1), (score.name, score.score));
        Assert.Empty(_errors);
    }

    [Fact]
    public void A_refused_connection_is_an_error_logged_without_the_query_or_the_body()
    {
        var closedPort = LoopbackServer.FreePort();

        HTTPRequester.PostRequest($"http://user:hunter2@127.0.0.1:{closedPort}/v1/save?api_key=s3cret#frag", new Score(), """{"token": "t0ken"}""");
        FramesUntilOutcomes(1);

        var error = Assert.Single(_errors);
        Assert.Contains("refused", error, StringComparison.OrdinalIgnoreCase);
        Assert.Empty(_responses);
        var logged = Assert.Single(_host.Logged);
        Assert.Equal(LogType.Error, logged.Type);
        Assert.StartsWith($"Error While Sending: POST http://127.0.0.1:{closedPort}/v1/save: {error} (", logged.Message, StringComparison.Ordinal);
        Assert.All(LoggedText.Append(error), text =>
        {
            Assert.DoesNotContain("s3cret", text, StringComparison.Ordinal);
            Assert.DoesNotContain("hunter2", text, StringComparison.Ordinal);
            Assert.DoesNotContain("t0ken", text, StringComparison.Ordinal);
        });
    }

    [Fact]
    public void A_server_slower_than_the_time_limit_is_an_error()
    {
        _server.Answer("/slow", 200, """{"name": "late"}""", TimeSpan.FromSeconds(10));
        HTTPRequester.TimeoutSeconds = 0.3f;

        HTTPRequester.PostRequest(_server.Url("/slow"), new Score());
        FramesUntilOutcomes(1);

        Assert.Equal(["no complete answer within 0.3 s"], _errors);
        Assert.Empty(_responses);
        Assert.StartsWith($"Error While Sending: POST {_server.Url("/slow")}: no complete answer within 0.3 s (", Assert.Single(_host.Logged).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_malformed_json_body_gives_an_empty_record_of_the_prototypes_type_and_one_line()
    {
        _server.Answer("/garbled", 200, """{"name": "Ada", "score": """);

        HTTPRequester.PostRequest(_server.Url("/garbled"), new Score());
        FramesUntilOutcomes(1);

        var score = Assert.IsType<Score>(Assert.Single(_responses));
        Assert.Equal((string.Empty, 0), (score.name, score.score));
        Assert.Empty(_errors);
        Assert.Contains("Score: the server text cannot be read", Assert.Single(_host.Logged).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_answer_larger_than_the_cap_is_an_error_not_held_in_memory()
    {
        _server.Answer("/huge", 200, "{\"name\": \"" + new string('x', HTTPRequester.MAX_RESPONSE_BYTES) + "\"}");

        HTTPRequester.PostRequest(_server.Url("/huge"), new Score());
        FramesUntilOutcomes(1);

        Assert.Empty(_responses);
        Assert.Contains(HTTPRequester.MAX_RESPONSE_BYTES.ToString(System.Globalization.CultureInfo.InvariantCulture), Assert.Single(_errors), StringComparison.Ordinal);
    }

    [Fact]
    public void Overlapping_requests_are_each_parsed_by_their_own_prototype()
    {
        _server.Answer("/score", 200, """{"name": "Ada", "score": 42}""", TimeSpan.FromMilliseconds(300));
        _server.Answer("/motd", 200, """{"message": "hello"}""");

        HTTPRequester.PostRequest(_server.Url("/score"), new Score());
        HTTPRequester.PostRequest(_server.Url("/motd"), new Motd());
        FramesUntilOutcomes(2);

        var score = Assert.Single(_responses.OfType<Score>());
        var motd = Assert.Single(_responses.OfType<Motd>());
        Assert.Equal(("Ada", 42, "hello"), (score.name, score.score, motd.message));
        Assert.Empty(_host.Logged);
    }

    [Fact]
    public void With_no_handler_a_completed_request_leaves_no_trace()
    {
        HTTPRequester.HTTPResponseReceived -= OnResponse;
        HTTPRequester.HTTPErrorReceived -= OnError;
        _server.Answer("/quiet", 200, """{"name": "x"}""");

        HTTPRequester.PostRequest(_server.Url("/quiet"), new Score());
        var clock = Stopwatch.StartNew();
        while (HTTPRequester.PendingCount > 0 && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            _host.Step();
            Thread.Sleep(5);
        }

        Assert.Equal(0, HTTPRequester.PendingCount);
        Assert.Empty(_host.Logged);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/file?key=s3cret")]
    [InlineData("not a url s3cret")]
    [InlineData("/relative/s3cret")]
    public void An_address_that_is_not_http_is_an_error_that_does_not_repeat_it(string url)
    {
        HTTPRequester.PostRequest(url, new Score());
        FramesUntilOutcomes(1);

        Assert.Equal(["the address is not an absolute http or https address"], _errors);
        Assert.All(LoggedText, text => Assert.DoesNotContain("s3cret", text, StringComparison.Ordinal));
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void A_cancelled_request_reports_nothing()
    {
        _server.Answer("/slow", 200, "{}", TimeSpan.FromSeconds(10));

        HTTPRequester.PostRequest(_server.Url("/slow"), new Score());
        Assert.True(SpinWait.SpinUntil(() => !_server.Requests.IsEmpty, TimeSpan.FromSeconds(10)));
        HTTPRequester.CancelAll();
        Thread.Sleep(100);
        _host.Step(5);

        Assert.Empty(_responses);
        Assert.Empty(_errors);
        Assert.Empty(_host.Logged);
    }
}
