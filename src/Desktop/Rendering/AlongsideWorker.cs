using System.Runtime.ExceptionServices;

namespace KitchenLoop.Desktop.Rendering;

/// <summary>
/// A thread of the renderer's own that does one piece of a frame's work on the processor while the window's
/// thread is busy handing the scenery to the software renderer (which spends that time on the window's thread
/// alone). <see cref="Start"/> sets it going, <see cref="Wait"/> waits until it is done and throws here what
/// it threw there. The work must touch no window or GL state. Nothing is allocated per frame.
/// </summary>
internal sealed class AlongsideWorker : IDisposable
{
    private readonly Action _work;
    private readonly Thread _thread;
    private readonly SemaphoreSlim _go = new(0), _done = new(0);
    private volatile bool _stop;
    private ExceptionDispatchInfo? _failure;
    private bool _running, _disposed;

    public AlongsideWorker(Action work, string name)
    {
        _work = work;
        _thread = new Thread(Loop) { IsBackground = true, Name = name };
        _thread.Start();
    }

    /// <summary>True between <see cref="Start"/> and the <see cref="Wait"/> that follows it.</summary>
    public bool Running => _running;

    /// <summary>Sets the work going; does it here and now once disposed.</summary>
    public void Start()
    {
        if (_running) throw new InvalidOperationException("the worker is already running");
        if (_disposed) { _work(); return; }
        _running = true;
        _go.Release();
    }

    /// <summary>Waits for the work started last (nothing when none runs) and throws what it threw.</summary>
    public void Wait()
    {
        if (!_running) return;
        _done.Wait();
        _running = false;
        var failure = _failure;
        _failure = null;
        failure?.Throw();
    }

    private void Loop()
    {
        while (true)
        {
            _go.Wait();
            if (_stop) return;
            try { _work(); }
            catch (Exception e) { _failure = ExceptionDispatchInfo.Capture(e); }
            finally { _done.Release(); }
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        try { Wait(); } catch (Exception) { /* the frame that started it has already reported it */ }
        _disposed = true;
        _stop = true;
        _go.Release();
        _thread.Join(TimeSpan.FromSeconds(1));
    }
}
