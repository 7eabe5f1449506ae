/*
 * Checks that work handed to the host's MainThread queue runs on the thread that pumps frames. A
 * posted delegate waits until Frame is called, and an await inside one comes back to that same
 * thread. The test's own thread plays the main loop, because it is the one calling Frame.
 */
namespace Laneshift.Engine.Tests.Routines;

public class MainThreadQueueTests
{
    [Fact]
    public void WorkFromOtherThreads_runs_on_the_main_loop_in_order_raised()
    {
        using var host = HeadlessHost.StartScene(_ => { });
        int mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<(int Value, int Thread)>();

        var poster = new Thread(() =>
        {
            for (int i = 0; i < 50; i++)
            {
                // A fresh local for each pass, because the lambdas would otherwise share the loop
                // variable and could read 50 when they finally run.
                int v = i;
                host.MainThread.Post(() => seen.Add((v, Environment.CurrentManagedThreadId)));
            }
        });
        poster.Start();
        poster.Join();
        // Join has returned, so all 50 posts are queued; an empty list shows that Post only
        // queues.
        Assert.Empty(seen);

        host.Frame();
        Assert.Equal(Enumerable.Range(0, 50), seen.Select(s => s.Value));
        Assert.All(seen, s => Assert.Equal(mainThread, s.Thread));
    }

    [Fact]
    public void AwaitInsideAFrame_resumes_on_the_main_loop()
    {
        using var host = HeadlessHost.StartScene(_ => { });
        int mainThread = Environment.CurrentManagedThreadId;
        int resumedOn = -1;
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        host.MainThread.Post(async () =>
        {
            await gate.Task;
            resumedOn = Environment.CurrentManagedThreadId;
        });
        host.Frame();                                   // starts the sequence, which waits on the gate
        var opener = new Thread(() => gate.SetResult());
        opener.Start();
        opener.Join();
        Assert.True(host.RunUntil(() => resumedOn != -1, 5));
        Assert.Equal(mainThread, resumedOn);
    }
}
