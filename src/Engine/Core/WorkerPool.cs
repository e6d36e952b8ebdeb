namespace Sandbox.Engine;

/// <summary>
/// A few background threads that share out the items of one loop with the calling thread, which waits for them all:
/// for per-frame work whose items are independent of each other (each writes only its own state), so the result is
/// the same on any number of threads. Allocates nothing per loop. Threads are made on the first loop and end on dispose.
/// </summary>
public sealed class WorkerPool : IDisposable
{
    private readonly int _threads;
    private Thread[]? _workers;
    private readonly SemaphoreSlim _start = new(0);
    private readonly CountdownEvent _done = new(1);
    private Action<int>? _body;
    private int _count, _next, _chunk;
    private volatile bool _disposed;
    private Exception? _error;

    /// <param name="threads">Background threads beside the caller; by default one fewer than the machine's cores, at most 7.</param>
    public WorkerPool(int threads = -1) => _threads = threads >= 0 ? threads : Math.Clamp(Environment.ProcessorCount - 1, 0, 7);

    /// <summary>Background threads beside the caller.</summary>
    public int Threads => _threads;

    /// <summary>Runs <paramref name="body"/> for 0..count-1, shared with the background threads; returns once all are done.</summary>
    public void For(int count, Action<int> body)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (count <= 0) return;
        if (_threads == 0 || count < 2)
        {
            for (int i = 0; i < count; i++) body(i);
            return;
        }
        if (_workers is null) StartThreads();
        _body = body;
        _count = count;
        _next = 0;
        _chunk = Math.Max(1, count / ((_threads + 1) * 4));
        _error = null;
        _done.Reset(_threads + 1);
        _start.Release(_threads);
        Work();
        _done.Wait();
        _body = null;
        if (_error is { } e) throw new AggregateException("a worker's item failed", e);
    }

    private void StartThreads()
    {
        _workers = new Thread[_threads];
        for (int i = 0; i < _threads; i++)
        {
            var t = new Thread(Loop) { IsBackground = true, Name = $"engine worker {i + 1}" };
            _workers[i] = t;
            t.Start();
        }
    }

    private void Loop()
    {
        while (true)
        {
            _start.Wait();
            if (_disposed) return;
            Work();
        }
    }

    private void Work()
    {
        try
        {
            var body = _body!;
            while (true)
            {
                int from = Interlocked.Add(ref _next, _chunk) - _chunk;
                if (from >= _count) break;
                int to = Math.Min(_count, from + _chunk);
                for (int i = from; i < to; i++) body(i);
            }
        }
        catch (Exception e)
        {
            Interlocked.CompareExchange(ref _error, e, null);
            // The others stop taking items.
            Interlocked.Exchange(ref _next, int.MaxValue / 2);
        }
        finally
        {
            _done.Signal();
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_workers is not null) _start.Release(_workers.Length);
    }
}
