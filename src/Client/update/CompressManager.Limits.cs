using Engine;

public sealed partial class CompressManager
{
    /// <summary>256 MiB: more than any bundle, patch or package file that the game ships.</summary>
    public const long DefaultMaxOutputSize = 256L << 20;

    sealed class Limit
    {
        public long value = DefaultMaxOutputSize;
    }

    static readonly RuntimeScoped<Limit> limit = new();

    /// <summary>
    /// The most bytes that one decompression or extraction may write; more fails the call with nothing replaced.
    /// Each engine starts at <see cref="DefaultMaxOutputSize"/>, which also holds where no engine runs.
    /// </summary>
    public static long maxOutputSize
    {
        get => EngineRuntime.IsRunning ? limit.GetOrCreate(() => new Limit()).value : DefaultMaxOutputSize;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            limit.GetOrCreate(() => new Limit()).value = value;
        }
    }
}
