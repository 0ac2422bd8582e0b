using System.Threading.RateLimiting;

namespace Lanebeat.Server;

/// <summary>
/// How often one key and one address may submit: a bucket a minute's worth deep that fills
/// evenly, so a burst is fine and a flood is not. Kept per server (a balancer spreading one
/// flood over several servers lets each take its share).
/// </summary>
public sealed class Limits : IDisposable
{
    private readonly PartitionedRateLimiter<string> perKey;
    private readonly PartitionedRateLimiter<string> perAddress;

    public Limits(ServerOptions options)
    {
        perKey = Bucket(options.PerKeyPerMinute);
        perAddress = Bucket(options.PerAddressPerMinute);
    }

    private static PartitionedRateLimiter<string> Bucket(int perMinute)
    {
        // Refilled a twelfth of a minute's worth at a time (or one token at a time when fewer).
        var tokens = Math.Max(1, perMinute / 12);
        var period = TimeSpan.FromSeconds(60.0 * tokens / perMinute);
        return PartitionedRateLimiter.Create<string, string>(who =>
            RateLimitPartition.GetTokenBucketLimiter(who, _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = perMinute, TokensPerPeriod = tokens, ReplenishmentPeriod = period, QueueLimit = 0, AutoReplenishment = true,
            }));
    }

    public bool TakeKey(string key) => perKey.AttemptAcquire(key).IsAcquired;
    public bool TakeAddress(string address) => perAddress.AttemptAcquire(address).IsAcquired;

    public void Dispose()
    {
        perKey.Dispose();
        perAddress.Dispose();
    }
}
