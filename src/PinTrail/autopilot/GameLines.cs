using PinTrail.Game;
using PinTrail.Platform.Hosting;

namespace PinTrail.Autopilot;

/// <summary>
/// The autopilot's game lines, each printed once its game is in the history (or held in memory because the file
/// cannot be written now). The frames go on meanwhile: a line waits for its write after the frames, never a frame
/// for the write, and the order of the lines is the games'.
/// </summary>
internal sealed class GameLines : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly TextWriter _output;
    private readonly Action<HeadlessHost>? _previous;
    private readonly HistoryRun? _run;
    private readonly Queue<(string Line, int Ordinal)> _pending = new();

    public GameLines(HeadlessHost host, TextWriter output)
    {
        _host = host;
        _output = output;
        _run = HistoryRun.Of(host.Engine);
        _previous = host.AfterFrame;
        host.AfterFrame = h =>
        {
            _previous?.Invoke(h);
            Poll();
        };
    }

    /// <summary>The game just finished: its line goes out once the history has it, after the lines before it.</summary>
    public void Add(string line)
    {
        if (_run is null)
        {
            Write(line);
            return;
        }
        _pending.Enqueue((line, _run.Finished));
        Poll();
    }

    /// <summary>A line that is not a stored game's (an unfinished game): after the ones before it.</summary>
    public void AddUnstored(string line)
    {
        Flush();
        Write(line);
    }

    private void Poll()
    {
        while (_pending.TryPeek(out var p) && _run!.IsSettled(p.Ordinal))
            Write(_pending.Dequeue().Line);
    }

    /// <summary>Waits for the writes still out (the run's frames are over) and prints their lines.</summary>
    public void Flush()
    {
        while (_pending.TryDequeue(out var p))
        {
            _run!.WaitStored(p.Ordinal);
            Write(p.Line);
        }
    }

    private void Write(string line)
    {
        _output.WriteLine(line);
        _output.Flush();
    }

    public void Dispose()
    {
        Flush();
        _host.AfterFrame = _previous;
    }
}
