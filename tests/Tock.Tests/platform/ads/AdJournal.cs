using System.Globalization;
using Tock.Platform.Ads;

namespace Tock.Tests.Platform.Ads;

/// <summary>
/// An advert's notifications as they arrived, each with the thread it came on. Read it after
/// <c>WaitForNotifications</c>, which returns once the service's thread has delivered them.
/// </summary>
internal sealed class AdJournal
{
    private readonly object gate = new();
    private readonly List<(string Entry, int Thread)> entries = [];

    private AdJournal()
    {
    }

    public IReadOnlyList<string> Entries
    {
        get
        {
            lock (gate)
            {
                return [.. entries.Select(e => e.Entry)];
            }
        }
    }

    public IReadOnlyList<int> Threads
    {
        get
        {
            lock (gate)
            {
                return [.. entries.Select(e => e.Thread)];
            }
        }
    }

    /// <summary>The five notifications every kind of advert raises.</summary>
    public static AdJournal Of(IAdNotifications ad)
    {
        var journal = new AdJournal();
        ad.OnAdLoaded += (_, _) => journal.Add("loaded");
        ad.OnAdFailedToLoad += (_, e) => journal.Add("failed: " + e.Message);
        ad.OnAdOpening += (_, _) => journal.Add("opening");
        ad.OnAdClosed += (_, _) => journal.Add("closed");
        ad.OnAdLeavingApplication += (_, _) => journal.Add("leaving");
        return journal;
    }

    /// <summary>The five, and the video's own two.</summary>
    public static AdJournal Of(IRewardBasedVideoAd ad)
    {
        var journal = Of((IAdNotifications)ad);
        ad.OnAdStarted += (_, _) => journal.Add("started");
        ad.OnAdRewarded += (_, r) => journal.Add($"rewarded: {r.Amount.ToString(CultureInfo.InvariantCulture)} {r.Type}");
        return journal;
    }

    private void Add(string entry)
    {
        lock (gate)
        {
            entries.Add((entry, Environment.CurrentManagedThreadId));
        }
    }
}
