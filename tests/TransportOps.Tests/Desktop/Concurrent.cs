using System.Runtime.ExceptionServices;

namespace TransportOps.Tests.Desktop;

/// <summary>Runs independent game processes of one test at the same time: each has its own store, output
/// files (and sink), so nothing they check depends on the order, and the test lasts as long as its longest run.</summary>
internal static class Concurrent
{
    /// <summary>Runs <paramref name="work"/> side by side and returns the results in order; the first failure
    /// is thrown as it was thrown.</summary>
    public static T[] Run<T>(params Func<T>[] work)
    {
        var running = work.Select(w => Task.Factory.StartNew(w, TaskCreationOptions.LongRunning)).ToArray();
        try { Task.WaitAll(running); }
        catch (AggregateException e) { ExceptionDispatchInfo.Throw(e.InnerExceptions[0]); }
        return running.Select(t => t.Result).ToArray();
    }
}
