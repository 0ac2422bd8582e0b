using System.Threading.RateLimiting;

namespace Lanebeat.Server;

/// <summary>
/// How often one key and one address may submit. On SQLite (one server) a bucket a minute's
/// worth deep that fills evenly, so a burst is fine and a flood is not; on PostgreSQL the counts
/// live in the database, so a balancer spreading one flood over several servers gains nothing.
/// </summary>
public sealed class Limits : IDisposable
{
    private readonly PartitionedRateLimiter<string> perKey;
    private readonly PartitionedRateLimiter<string> perAddress;
    private readonly Store? shared;
    private readonly ServerOptions options;

    public Limits(ServerOptions options, Store store)
    {
        this.options = options;
        perKey = Bucket(options.PerKeyPerMinute);
        perAddress = Bucket(options.PerAddressPerMinute);
        if (store.IsPostgres) shared = store;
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

    public bool TakeKey(string key) =>
        shared?.TakeRate("key " + key, options.PerKeyPerMinute, DateTimeOffset.UtcNow) ?? perKey.AttemptAcquire(key).IsAcquired;
    public bool TakeAddress(string address) =>
        shared?.TakeRate("address " + address, options.PerAddressPerMinute, DateTimeOffset.UtcNow) ?? perAddress.AttemptAcquire(address).IsAcquired;

    public void Dispose()
    {
        perKey.Dispose();
        perAddress.Dispose();
    }
}
