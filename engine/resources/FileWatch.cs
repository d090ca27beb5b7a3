namespace Skyrail.Engine.Resources;

/// <summary>
/// Watches a few files by polling their stamps at a low rate, and tells of a change once it has
/// settled: editors save in several writes (truncate, write, rename), so a change is told only after
/// a poll finds every file as it was at the poll before and <see cref="SettleSeconds"/> have passed
/// since the last change seen. <see cref="Update"/> is cheap between polls and allocates nothing at any
/// time once the files are added.
/// </summary>
public sealed class FileWatch
{
    public const float DefaultPollSeconds = 0.25f;
    public const float DefaultSettleSeconds = 0.4f;

    private readonly List<Watched> _files = new();
    private double _nextPoll = double.NegativeInfinity;
    private double _lastChange;
    private bool _pending;

    public FileWatch(float pollSeconds = DefaultPollSeconds, float settleSeconds = DefaultSettleSeconds)
    {
        PollSeconds = pollSeconds;
        SettleSeconds = settleSeconds;
    }

    public float PollSeconds { get; }

    public float SettleSeconds { get; }

    /// <summary>The files watched.</summary>
    public int Count => _files.Count;

    /// <summary>True when a change has been seen and is waiting to settle.</summary>
    public bool Pending => _pending;

    /// <summary>Watches <paramref name="file"/> from the stamp it had when it was read; a file given twice is watched once.</summary>
    public void Add(RecordFile file)
    {
        foreach (var watched in _files)
        {
            if (watched.Info.FullName == Path.GetFullPath(file.Path))
            {
                return;
            }
        }

        _files.Add(new Watched(new FileInfo(file.Path), file.Stamp));
    }

    /// <summary>Watches nothing, and forgets any change waiting to settle.</summary>
    public void Clear()
    {
        _files.Clear();
        _pending = false;
    }

    /// <summary>
    /// Polls when <see cref="PollSeconds"/> have passed since the last poll (<paramref name="now"/> in
    /// seconds of any steady clock); true once when a change has settled.
    /// </summary>
    public bool Update(double now)
    {
        if (now < _nextPoll)
        {
            return false;
        }

        _nextPoll = now + PollSeconds;
        var changed = false;
        for (var i = 0; i < _files.Count; i++)
        {
            var watched = _files[i];
            var stamp = FileStamp.Of(watched.Info);
            if (stamp != watched.Stamp)
            {
                _files[i] = watched with { Stamp = stamp };
                changed = true;
            }
        }

        if (changed)
        {
            _pending = true;
            _lastChange = now;
            return false;
        }

        if (_pending && now - _lastChange >= SettleSeconds)
        {
            _pending = false;
            return true;
        }

        return false;
    }

    private readonly record struct Watched(FileInfo Info, FileStamp Stamp);
}
