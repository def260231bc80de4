namespace Lumora.Engine.Net;

/// <summary>
/// The clock of one HTTP transfer: a limit on the whole transfer and a shorter one on silence. Every
/// sign of life (headers, a piece of the body) calls <see cref="Kick"/>, which restarts the silence
/// limit, so a slow but moving transfer goes on while a stalled one ends early.
/// </summary>
public sealed class TransferWatch : IDisposable
{
    private readonly CancellationTokenSource _whole;
    private readonly CancellationTokenSource _silence;
    private readonly TimeSpan _stall;

    /// <param name="timeout">How long the whole transfer may take.</param>
    /// <param name="stall">How long it may go without a byte; zero or less watches nothing.</param>
    public TransferWatch(TimeSpan timeout, TimeSpan stall)
    {
        _whole = new CancellationTokenSource(timeout);
        _silence = CancellationTokenSource.CreateLinkedTokenSource(_whole.Token);
        _stall = stall > TimeSpan.Zero ? stall : Timeout.InfiniteTimeSpan;
        _silence.CancelAfter(_stall);
    }

    /// <summary>Cancelled when either limit is reached.</summary>
    public CancellationToken Token => _silence.Token;

    public TimeSpan Stall => _stall;

    /// <summary>The transfer ended because nothing arrived for <see cref="Stall"/>, not because its time was up.</summary>
    public bool Stalled => _silence.IsCancellationRequested && !_whole.IsCancellationRequested;

    public void Kick()
    {
        if (!_silence.IsCancellationRequested) _silence.CancelAfter(_stall);
    }

    public void Dispose()
    {
        _silence.Dispose();
        _whole.Dispose();
    }
}
