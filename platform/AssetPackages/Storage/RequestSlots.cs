using System.Threading.Channels;

namespace AssetPackages;

/// <summary>At most N requests at once: a transfer takes a slot before its request and gives it back after.</summary>
internal sealed class RequestSlots
{
    private readonly Channel<bool> _free;

    public RequestSlots(int count)
    {
        _free = Channel.CreateBounded<bool>(Math.Max(1, count));
        for (int i = 0; i < Math.Max(1, count); i++) _free.Writer.TryWrite(true);
    }

    public async Task TakeAsync(CancellationToken cancellation) => await _free.Reader.ReadAsync(cancellation).ConfigureAwait(false);

    public void Release() => _free.Writer.TryWrite(true);
}
