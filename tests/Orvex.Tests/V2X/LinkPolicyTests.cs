/*
 * Checks the link's reconnect policy and its status display as pure functions of state and time,
 * with no socket and no real clock. The first class folds a list of timed events through
 * LinkPolicy.Step, handing each returned state to the next call, and compares every step's actions
 * and reports, rendered as one string, with the expected text. It also checks the back-off formula
 * by itself. The second class builds policy states directly and checks the words and the light
 * that LinkStatusView.At derives from them. Times are plain millisecond numbers, so limits can be
 * tested to the millisecond.
 */
using V2X;
using Status = V2X.TcpConnect.Status;

namespace Orvex.Tests.V2X;

/// <summary>
/// The reconnect policy as sequences of events, each step with the actions and log lines it must
/// give ("-" for none). Defaults: 11 s receive timeout, 10 s ping interval, three reconnects, back-off
/// from 1 s doubling to 30 s, no jitter.
/// </summary>
public sealed class LinkPolicyTests
{
    private static readonly LinkSettings Settings = new(ReceiveDataTimeoutMs: 11000, PingIntervalMs: 10000, MaxReconnectTimes: 3, RetryFirstDelayMs: 1000, RetryMaxDelayMs: 30000);

    /// <summary>
    /// Live is Closed because a connect is asked for while the link is down; every sequence opens
    /// with this event and expects Connect.
    /// </summary>
    private static LinkEvent Want(long t) => new(LinkEventKind.Want, t, Live: Status.Closed);

    private static LinkEvent LetGo(long t) => new(LinkEventKind.LetGo, t);

    /// <summary>
    /// Live follows the announced status unless given. The default end is Deliberate, so a bare
    /// Closed stands for a close from our own side, which plans no reconnect; a test that wants one
    /// must pass Failed or PeerClosed.
    /// </summary>
    private static LinkEvent Announce(Status s, long t, LinkEnd end = LinkEnd.Deliberate, Status? live = null) =>
        new(LinkEventKind.Status, t, Live: live ?? s, Announced: s, End: end);

    /// <summary>
    /// A login answer restores the reconnect budget after ordinary failures, but not while the link
    /// is in a silent spell; there only a packet from Feed does.
    /// </summary>
    private static LinkEvent Login(long t) => new(LinkEventKind.Packet, t, LoginAnswer: true, ReceivedAt: t);

    private static LinkEvent Feed(long t) => new(LinkEventKind.Packet, t, ReceivedAt: t);

    /// <summary>
    /// Without lastSend, Math.Min turns long.MaxValue into t, so the last send counts as just now
    /// and no ping falls due. Only the ping sequence passes a real send time; the others stay free
    /// of Ping actions.
    /// </summary>
    private static LinkEvent Tick(long t, long lastData, bool auth = true, Status live = Status.Connected, long lastSend = long.MaxValue) =>
        new(LinkEventKind.Tick, t, Live: live, LastDataTime: lastData, LastSendTime: Math.Min(lastSend, t), IsAuthPass: auth);

    /// <summary>
    /// Lets time pass on a closed link so that a planned attempt can fall due. The last data time
    /// of 0 is far older than the receive timeout in many steps, yet must trigger nothing, since
    /// the silence rule needs a connection.
    /// </summary>
    private static LinkEvent Idle(long t) => Tick(t, 0, live: Status.Closed);

    private static LinkEvent RetryNow(long t) => new(LinkEventKind.RetryNow, t, Live: Status.Closed);

    /// <summary>Steps a connection coming up at <paramref name="t"/>: the attempt, then connected, which sends the login.</summary>
    private static (LinkEvent, string)[] Up(long t) => [(Announce(Status.Connecting, t), "-"), (Announce(Status.Connected, t), "SendAuth")];

    /// <summary>
    /// Steps run in order and share one state, so inserting or moving a step changes what the later
    /// ones must give.
    /// </summary>
    public sealed record Case(string Name, (LinkEvent Event, string Expect)[] Steps)
    {
        /// <summary>
        /// Gives the test runner a short title; the record's generated text would show the Steps
        /// array only as a type name.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Limits are tested on both sides. With data at 5 the timeout ends at 11005, which gives
    /// nothing, and 11006 reconnects. After a silent reconnect that brings no new data the
    /// allowance is only 2 s from coming up: up at 22008, closed at 24009. A login that was never
    /// answered gets the full 11 s each time: 12001, 23002, 34003. Back-off waits count from the
    /// failure, so 8000 + 1000 makes 9000 due. A spent budget gives "-" after a failure, as the
    /// link is already closed, but "Close" after silence, as it is still open.
    /// </summary>
    public static TheoryData<Case> Sequences() =>
    [
        new("three quick attempts, then the back-off doubles", [
            (Want(0), "Connect"),
            (Announce(Status.Connecting, 0), "-"),
            (Announce(Status.Closed, 2000, LinkEnd.Failed), "Close, Connect | Reconnect: 1/3"),
            (Announce(Status.Connecting, 2000), "-"),
            (Announce(Status.Closed, 4000, LinkEnd.Failed), "Close, Connect | Reconnect: 2/3"),
            (Announce(Status.Closed, 6000, LinkEnd.Failed), "Close, Connect | Reconnect: 3/3"),
            // The budget is spent: a wait of 1 s, then an attempt, then 2 s.
            (Announce(Status.Closed, 8000, LinkEnd.Failed), "- | Retry 1 in 1000 ms"),
            (Idle(8999), "-"),
            (Idle(9000), "Connect | Retry 1"),
            (Announce(Status.Connecting, 9000), "-"),
            (Announce(Status.Closed, 11000, LinkEnd.Failed), "- | Retry 2 in 2000 ms"),
            (Idle(13000), "Connect | Retry 2"),
            // A packet restores the budget: the next failure reconnects at once again.
            .. Up(13000),
            (Login(13010), "-"),
            (Announce(Status.Closed, 20000, LinkEnd.Failed), "Close, Connect | Reconnect: 1/3"),
        ]),
        new("an orderly close by the server waits for 2 s after its attempt began", [
            (Want(0), "Connect"),
            .. Up(0),
            (Login(10), "-"),
            (Announce(Status.Closed, 500, LinkEnd.PeerClosed), "-"),
            (Idle(1999), "-"),
            (Idle(2000), "Close, Connect | Reconnect: 1/3"),
            .. Up(2000),
            (Login(2010), "-"),
            // Long after its attempt: at once.
            (Announce(Status.Closed, 9000, LinkEnd.PeerClosed), "Close, Connect | Reconnect: 1/3"),
        ]),
        new("a refused login closes and nothing follows", [
            (Want(0), "Connect"),
            .. Up(0),
            (Login(10), "-"),
            (Announce(Status.Closed, 10), "-"),
            (Idle(60000), "-"),
            // Asked again (other credentials): one attempt.
            (Want(70000), "Connect"),
        ]),
        new("pause and focus: letting go closes, and a failure handled after it plans nothing", [
            (Want(0), "Connect"),
            .. Up(0),
            (LetGo(1000), "Close"),
            (Announce(Status.Closed, 1000, LinkEnd.Failed), "-"),
            (Idle(60000), "-"),
            (Want(61000), "Connect"),
        ]),
        new("letting go during the back-off cancels it", [
            (Want(0), "Connect"),
            (Announce(Status.Closed, 1, LinkEnd.Failed), "Close, Connect | Reconnect: 1/3"),
            (Announce(Status.Closed, 2, LinkEnd.Failed), "Close, Connect | Reconnect: 2/3"),
            (Announce(Status.Closed, 3, LinkEnd.Failed), "Close, Connect | Reconnect: 3/3"),
            (Announce(Status.Closed, 4, LinkEnd.Failed), "- | Retry 1 in 1000 ms"),
            (LetGo(500), "Close"),
            (Idle(5000), "-"),
            (RetryNow(5000), "-"),
        ]),
        new("retry now ends a back-off wait or a close's grace, and does nothing without a wait", [
            (Want(0), "Connect"),
            (RetryNow(0), "-"),
            .. Up(0),
            (Login(10), "-"),
            (Announce(Status.Closed, 100, LinkEnd.PeerClosed), "-"),
            (RetryNow(200), "Close, Connect | Retry now; Reconnect: 1/3"),
            (Announce(Status.Closed, 300, LinkEnd.Failed), "Close, Connect | Reconnect: 2/3"),
            (Announce(Status.Closed, 400, LinkEnd.Failed), "Close, Connect | Reconnect: 3/3"),
            (Announce(Status.Closed, 500, LinkEnd.Failed), "- | Retry 1 in 1000 ms"),
            (RetryNow(600), "Connect | Retry now"),
            (Idle(1500), "-"),
        ]),
        new("a quiet link pings when both the last packet and the last send are over 10 s old", [
            (Want(0), "Connect"),
            .. Up(0),
            (Login(0), "-"),
            (Tick(10000, 0, lastSend: 0), "-"),
            (Tick(10001, 0, lastSend: 0), "Ping"),
            (Tick(10002, 0, lastSend: 10001), "-"),
        ]),
        new("silence: three quick reconnects, then the back-off instead of resting on the connection", [
            (Want(0), "Connect"),
            .. Up(0),
            (Login(5), "-"),
            (Tick(11005, 5), "-"),
            (Tick(11006, 5), "Close, Connect | Reconnect: 1/3"),
            .. Up(11006),
            // Still silent, the server answers the new login: the budget stays spent as it goes.
            (Login(11007), "-"),
            (Tick(22008, 11007), "Close, Connect | Reconnect: 2/3"),
            .. Up(22008),
            (Tick(24009, 11007), "Close, Connect | Reconnect: 3/3"),
            .. Up(24009),
            (Tick(26010, 11007), "Close | Retry 1 in 1000 ms"),
            (Announce(Status.Closed, 26010), "-"),
            (Idle(27010), "Connect | Retry 1"),
            .. Up(27010),
            (Tick(29011, 11007), "Close | Retry 2 in 2000 ms"),
            (Announce(Status.Closed, 29011), "-"),
            (Idle(31011), "Connect | Retry 2"),
            // Data ends the silence: the budget and the back-off start afresh.
            .. Up(31011),
            (Feed(31020), "-"),
            (Tick(42021, 31020), "Close, Connect | Reconnect: 1/3"),
        ]),
        new("a login never answered is silence too", [
            (Want(1000), "Connect"),
            .. Up(1000),
            (Tick(12000, 0, auth: false), "-"),
            (Tick(12001, 0, auth: false), "Close, Connect | Reconnect: 1/3"),
            .. Up(12001),
            (Tick(23002, 0, auth: false), "Close, Connect | Reconnect: 2/3"),
            .. Up(23002),
            (Tick(34003, 0, auth: false), "Close, Connect | Reconnect: 3/3"),
            .. Up(34003),
            (Tick(45004, 0, auth: false), "Close | Retry 1 in 1000 ms"),
        ]),
        new("no silence rule before the connection is handled as up", [
            (Want(0), "Connect"),
            (Announce(Status.Connecting, 0), "-"),
            (Tick(60000, 0, auth: false), "-"),
        ]),
    ];

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Sequences_give_the_actions_and_log_lines_of_each_step(Case sequence)
    {
        // The default value is the policy's starting state, so it has to mean an unwanted link
        // with a full budget.
        var state = default(LinkPolicyState);
        for (var i = 0; i < sequence.Steps.Length; i++)
        {
            var (e, expect) = sequence.Steps[i];
            var step = LinkPolicy.Step(state, e, Settings);
            // Assert.True with a message, since a plain comparison would not tell which step of a
            // long sequence went wrong.
            Assert.True(expect == Describe(step), $"step {i} ({e.Kind} at {e.Now}): expected '{expect}', got '{Describe(step)}'");
            // Step returns the new state instead of changing the old one; without this line each
            // event would meet a fresh link.
            state = step.State;
        }
    }

    /// <summary>
    /// The wait is 1000 ms doubled n - 1 times, capped at 30000, then cut by jitter times a fifth.
    /// For n = 6, 32000 becomes 30000; n = 40 shows that a huge count still ends at the cap. For n
    /// = 2, jitter 0.5 gives 2000 × 0.9 = 1800, and 7.0 counts as 1, giving 2000 × 0.8 = 1600.
    /// </summary>
    [Theory]
    [InlineData(1, 0.0, 1000)]
    [InlineData(5, 0.0, 16000)]
    [InlineData(6, 0.0, 30000)]
    [InlineData(40, 0.0, 30000)]
    [InlineData(2, 0.5, 1800)]
    [InlineData(2, 7.0, 1600)] // a jitter out of range is clamped
    public void The_back_off_doubles_to_its_cap_and_jitter_shortens_it_by_up_to_a_fifth(int n, double jitter, long expected) =>
        Assert.Equal(expected, LinkPolicy.BackOffDelay(n, jitter, Settings));

    /// <summary>
    /// Builds the text the sequences are written in: combined actions joined by commas as the enum
    /// prints them, then, only if there are reports, a bar and the reports joined by semicolons. A
    /// changed enum name or report wording therefore breaks the expectations.
    /// </summary>
    private static string Describe(LinkStep step)
    {
        var actions = step.Actions == LinkActions.None ? "-" : step.Actions.ToString();
        return step.Reports.Count == 0 ? actions : $"{actions} | {string.Join("; ", step.Reports)}";
    }
}

/// <summary>The light and the link line from the policy's state, at 100 s; the receive timeout is 11 s.</summary>
public sealed class LinkStatusViewTests
{
    private const long Now = 100_000;

    /// <summary>
    /// Quiet time runs from the later of connecting and the last feed, so data 80 s old still reads
    /// "connected" 500 ms after a reconnect. Silent overrides that and counts from QuietSince.
    /// Elapsed seconds round down (11.5 s gives 11), while the wait for a retry rounds up (1.5 s
    /// gives 2).
    /// </summary>
    public static TheoryData<string, LinkPolicyState, string, string?> Cases() => new()
    {
        { "before the first report", default, "closed", null },
        { "connecting", Up(Status.Connecting), "connecting", "yellow" },
        { "fresh connection after a long outage", Up(Status.Connected) with { ConnectedAt = Now - 500, LastFeedTime = 20_000 }, "connected", "green" },
        { "data 5 s ago", Up(Status.Connected) with { ConnectedAt = 1, LastFeedTime = Now - 5000 }, "no data for 5 s", "green" },
        { "data 11.5 s ago", Up(Status.Connected) with { ConnectedAt = 1, LastFeedTime = Now - 11_500 }, "no data for 11 s", "amber" },
        { "silent across reconnects, the new connection fresh", Up(Status.Connected) with { ConnectedAt = Now - 500, Silent = true, QuietSince = Now - 15_000 }, "no data for 15 s", "amber" },
        { "waiting to retry", Up(Status.Closed) with { RetryAt = Now + 1500 }, "retrying in 2 s", "red" },
        { "closed on purpose", Up(Status.Closed), "closed", "red" },
    };

    /// <summary>
    /// The name serves only to label a failure. Colours are compared by word, so the table needs no
    /// colour values.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_light_and_the_words_agree(string name, LinkPolicyState state, string words, string? light)
    {
        var view = LinkStatusView.At(state, offline: false, loginRefused: false, feedIntervalMs: 100, receiveDataTimeoutMs: 11000, Now);
        Assert.True(words == view.State.Describe(), $"{name}: {view.State.Describe()}");
        Assert.True(light == Name(view.Light), $"{name}: {Name(view.Light)}");
    }

    [Fact]
    public void A_refusal_and_a_replay_say_so()
    {
        // The same state without the refusal flag reads just "closed", so the flag alone must
        // change the words.
        Assert.Equal("login refused, not retrying", LinkStatusView.At(Up(Status.Closed), false, true, 0, 11000, Now).State.Describe());
        // The default state otherwise gives "closed" and no light; offline takes precedence over
        // it.
        var replay = LinkStatusView.At(default, true, false, 0, 11000, Now);
        Assert.Equal((LinkStateKind.Replay, LinkStatusView.ReplayColor), (replay.State.Kind, replay.Light));
    }

    /// <summary>
    /// Takes any status, Closed included. HasStatus is what separates a reported close, shown red,
    /// from the default state, which has no light.
    /// </summary>
    private static LinkPolicyState Up(Status status) => new() { Status = status, HasStatus = true, Wanted = true };

    /// <summary>
    /// An unlisted colour falls through to its own text, so a failure message shows what was
    /// returned; null stays null to match the case with no light.
    /// </summary>
    private static string? Name(Orvex.Engine.Color? c) =>
        c is not { } colour ? null
        : colour == LinkStatusView.ConnectedColor ? "green"
        : colour == LinkStatusView.SilentColor ? "amber"
        : colour == LinkStatusView.ConnectingColor ? "yellow"
        : colour == LinkStatusView.ClosedColor ? "red"
        : colour.ToString();
}
