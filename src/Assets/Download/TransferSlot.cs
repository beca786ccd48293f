namespace Tarn.Assets;

/// <summary>
/// One file's place in the downloader's two limits: a network transfer, then a store (a received file being checked
/// and written into the cache). Moving to the store frees the transfer for the next file, so writing to a slow disk
/// never keeps a connection idle, while the store limit bounds how many received files wait in memory. A slot never
/// waits for one limit while it holds the other's place in a way that could close a cycle: it takes a store while
/// holding a transfer, and gives up its store before it waits for a transfer again.
/// </summary>
internal sealed class TransferSlot
{
    private readonly SemaphoreSlim _transfers;
    private readonly SemaphoreSlim _stores;
    private bool _holdsTransfer;
    private bool _holdsStore;

    public TransferSlot(SemaphoreSlim transfers, SemaphoreSlim stores)
    {
        _transfers = transfers;
        _stores = stores;
    }

    /// <summary>Waits for a transfer unless the slot holds one already (a further attempt of the same file).</summary>
    public async Task EnterTransferAsync(CancellationToken token)
    {
        if (_holdsTransfer) return;
        LeaveStore();
        await _transfers.WaitAsync(token);
        _holdsTransfer = true;
    }

    /// <summary>The body is received: waits for a store, then frees the transfer.</summary>
    public async Task MoveToStoreAsync(CancellationToken token)
    {
        if (!_holdsStore)
        {
            await _stores.WaitAsync(token);
            _holdsStore = true;
        }
        LeaveTransfer();
    }

    public void Leave()
    {
        LeaveTransfer();
        LeaveStore();
    }

    private void LeaveTransfer()
    {
        if (!_holdsTransfer) return;
        _holdsTransfer = false;
        _transfers.Release();
    }

    private void LeaveStore()
    {
        if (!_holdsStore) return;
        _holdsStore = false;
        _stores.Release();
    }
}
