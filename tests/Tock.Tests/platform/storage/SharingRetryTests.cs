/*
 * Checks SharingRetry.Run by counting how often the operation ran. A sharing failure leads to
 * another try, up to SharingRetry.Tries runs; the result is null on success or the last exception
 * when tries run out. Any other exception reaches the caller after a single run.
 */
using Tock.Platform.Storage;

namespace Tock.Tests.Platform.Storage;

public sealed class SharingRetryTests
{
    public static TheoryData<Exception> SharingFailures => AtomicFileTests.SharingFailures;

    [Theory]
    [MemberData(nameof(SharingFailures))]
    public void AnOperationThatFailsTwiceThenSucceedsIsRunThreeTimes(Exception failure)
    {
        var calls = 0;

        var result = SharingRetry.Run(() =>
        {
            // Runs 1 and 2 throw and run 3 returns, so a null result means the earlier failures
            // were forgotten.
            if (++calls <= 2)
            {
                throw failure;
            }
        });

        Assert.Null(result);
        Assert.Equal(3, calls);
    }

    [Theory]
    [MemberData(nameof(SharingFailures))]
    public void AnOperationThatAlwaysFailsIsGivenUpWithItsLastFailureAndNothingThrown(Exception failure)
    {
        var calls = 0;

        var result = SharingRetry.Run(() =>
        {
            calls++;
            throw failure;
        });

        Assert.Same(failure, result);
        Assert.Equal(SharingRetry.Tries, calls);
    }

    [Fact]
    public void AFailureThatIsNotAboutSharingIsNotRetried()
    {
        var calls = 0;

        Assert.Throws<InvalidOperationException>(() => SharingRetry.Run(() =>
        {
            calls++;
            throw new InvalidOperationException();
        }));
        Assert.Equal(1, calls);
    }
}
