using System.Runtime.ExceptionServices;

namespace Gallop.Desktop.Hosting;

/// <summary>
/// Work begun on a thread of its own while the window opens, its result picked up by the window's thread when it
/// needs it. A plain thread rather than the thread pool: starting the pool (its workers, its gate) held the
/// window's thread up by 3-5 ms before it could ask for the window, and nothing needs the pool that early.
/// </summary>
internal sealed class StartupWork<T>
{
    private readonly ManualResetEventSlim done = new();
    private T? result;
    private ExceptionDispatchInfo? error;

    public StartupWork(string name, Func<T> work)
    {
        var thread = new Thread(() =>
        {
            try
            {
                result = work();
            }
            catch (Exception e)
            {
                error = ExceptionDispatchInfo.Capture(e);
            }
            finally
            {
                done.Set();
            }
        })
        {
            // Like the pool's threads: a program leaving early (no display) does not wait for it.
            IsBackground = true,
            Name = name,
        };
        thread.Start();
    }

    /// <summary>Finished, without an exception.</summary>
    public bool IsCompletedSuccessfully => done.IsSet && error is null;

    /// <summary>Waits for the work; its result, or its exception rethrown as it was thrown.</summary>
    public T Wait()
    {
        done.Wait();
        error?.Throw();
        return result!;
    }
}
