namespace GameHall.Shell.Net;

/// <summary>
/// The keep-alive of one link that is up: a heartbeat goes out after a quiet interval, and a link
/// whose oldest unanswered heartbeat waited past the time-out is silent. Any packet from the
/// server counts as an answer; silence is measured from a heartbeat sent, so a main thread that
/// stalled (and sent nothing meanwhile) does not make a link look silent.
/// </summary>
internal sealed class LinkHeartbeat
{
    private double _lastActivity;
    private double? _unansweredSince;
    private long _received;

    public bool Active { get; private set; }

    /// <summary>Sequence number of the last heartbeat sent on this link.</summary>
    public int Sequence { get; private set; }

    public void Start(double now, long received)
    {
        Active = true;
        _lastActivity = now;
        _unansweredSince = null;
        _received = received;
        Sequence = 0;
    }

    public void Stop() => Active = false;

    /// <summary>Takes the link's packet count: a change is an answer.</summary>
    public void Heard(double now, long received)
    {
        if (received != _received)
        {
            _received = received;
            _lastActivity = now;
            _unansweredSince = null;
        }
    }

    public bool IsSilent(double now, double timeout) => _unansweredSince is { } since && now - since >= timeout;

    public bool IsDue(double now, double interval) => now - _lastActivity >= interval;

    /// <summary>Marks a heartbeat sent and gives its sequence number.</summary>
    public int Sent(double now)
    {
        _lastActivity = now;
        _unansweredSince ??= now;
        return ++Sequence;
    }
}
