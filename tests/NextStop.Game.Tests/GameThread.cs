using System.Runtime.ExceptionServices;

namespace NextStop.Game.Tests;

/// <summary>
/// Runs a piece of a test on a thread of its own, as the game's frames run on the game's thread: what
/// <see cref="GC.GetAllocatedBytesForCurrentThread"/> counts there is the game's alone, never the test runner's
/// nor the first use of a pool thread the
/// runner happened to pick. Whole tests run here, so that the thread's own first-use costs fall in the load.
/// </summary>
internal static class GameThread
{
    public static void Run(Action body) => Run(() =>
    {
        body();
        return 0;
    });

    public static T Run<T>(Func<T> body)
    {
        T result = default!;
        ExceptionDispatchInfo? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                result = body();
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
        }, 16 * 1024 * 1024)
        { Name = "Game", IsBackground = true };
        thread.Start();
        thread.Join();
        failure?.Throw();
        return result;
    }
}
