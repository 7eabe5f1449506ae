/*
 * Checks that advert events raised on several threads at once are handled on the main loop, in the
 * order raised. Six workers share a pool of 10,000 sequences and, under one lock, note the log
 * line they expect and raise the event. Meanwhile the test thread runs frames, in which the
 * controller's handlers write their lines. A sink in front of the run's log records each line with
 * its thread, and the two lists must match exactly.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Laneshift.Engine.Ads;
using Laneshift.Engine.Diagnostics;

namespace Laneshift.Game.Tests.Ads;

public class AdvertsStressTests
{
    private const int Sequences = 10_000;
    private const int Threads = 6;

    /// <summary>Records which thread wrote each line, and passes it on.</summary>
    private sealed class ThreadRecordingSink : ILogSink
    {
        private readonly ILogSink _next;
        /// <summary>
        /// The queue keeps the order of writing and allows writes from more than one thread.
        /// </summary>
        public readonly ConcurrentQueue<(int Thread, string Message)> Lines = new();

        public ThreadRecordingSink(ILogSink next) => _next = next;

        public void Write(LogLevel level, string message)
        {
            Lines.Enqueue((Environment.CurrentManagedThreadId, message));
            _next.Write(level, message);
        }
    }

    [Fact]
    public void Ten_thousand_event_sequences_from_several_threads_all_run_on_the_main_loop_in_the_order_raised()
    {
        using var run = new AdvertRun();
        run.WaitForAdverts();
        var interstitial = run.Adverts.interstitialAd!;
        var rewarded = run.Adverts.rewardedAd!;
        var sink = new ThreadRecordingSink(run.Log);
        // The sink goes in after the adverts have loaded and still passes lines on, so the error
        // check at the end can read run.Log.
        Log.Sink = sink;
        int mainThread = Environment.CurrentManagedThreadId;

        // Every raise takes a ticket under one lock, so "the order raised" is one well-defined list.
        var gate = new object();
        var raised = new List<string>(Sequences * 4);
        long ticket = 0;
        // An exception that escaped a worker would end the process, so it is kept here and checked
        // on the test thread.
        var failures = new ConcurrentQueue<Exception>();
        int sequencesLeft = Sequences;

        void RaiseSequences(int seed)
        {
            var random = new Random(seed);
            try
            {
                // The decrement returns 9,999 down to 0 for the 10,000 sequences; each worker
                // stops at its first negative result.
                while (Interlocked.Decrement(ref sequencesLeft) >= 0)
                {
                    // The upper bound is exclusive, so a sequence has 1 to 6 events.
                    int events = random.Next(1, 7);
                    for (int e = 0; e < events; e++)
                    {
                        bool toInterstitial = random.Next(2) == 0;
                        FullScreenAdvert ad = toInterstitial ? interstitial : rewarded;
                        string prefix = toInterstitial ? "Interstitial" : "Rewarded";
                        // Noting the line and raising the event must share one lock, or another
                        // worker could raise in between and the lists would differ.
                        lock (gate)
                        {
                            // The ticket is printed in the paid line, which makes each of those
                            // lines unique and a swap visible.
                            long n = ticket++;
                            switch (random.Next(4))
                            {
                                case 0:
                                    raised.Add($"{prefix} ad paid {n} USD");
                                    ad.RaisePaid(new AdValue(n, "USD"));
                                    break;
                                case 1:
                                    raised.Add($"{prefix} ad impression recorded.");
                                    ad.RaiseImpression();
                                    break;
                                case 2:
                                    raised.Add($"{prefix} ad clicked.");
                                    ad.RaiseClicked();
                                    break;
                                default:
                                    raised.Add($"{prefix} ad full screen content opened.");
                                    ad.RaiseOpened();
                                    break;
                            }
                        }
                    }
                }
            }
            catch (Exception ex) { failures.Enqueue(ex); }
        }

        var watch = Stopwatch.StartNew();
        var workers = new Thread[Threads];
        for (int i = 0; i < Threads; i++)
        {
            // The seed is copied for each pass because the lambda would otherwise capture the loop
            // variable that the passes share.
            int seed = 100 + i;
            workers[i] = new Thread(() => RaiseSequences(seed)) { IsBackground = true };
            workers[i].Start();
        }
        // The main loop runs its frames while the threads raise.
        while (workers.Any(w => w.IsAlive) || run.Host.MainThread.Pending > 0)
        {
            run.Host.Frame();
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "the events did not all arrive");
        }
        run.Host.Frame();

        Assert.Empty(failures);
        var handled = sink.Lines.Where(l => l.Message.StartsWith("Interstitial ad ") || l.Message.StartsWith("Rewarded ad ")).ToList();
        Assert.All(handled, l => Assert.Equal(mainThread, l.Thread));
        Assert.Equal(raised, handled.Select(l => l.Message).ToList());
        // Each sequence raises at least one event, so fewer lines than sequences would mean that
        // work was lost.
        Assert.True(raised.Count >= Sequences);
        Assert.DoesNotContain(run.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
