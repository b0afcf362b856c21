namespace Pulsereel.CatalogueServer;

/// <summary>
/// Thread-safe record of the requests a <see cref="CatalogueHost"/> received, in arrival order.
/// A request is recorded before it is answered, so once a client has its answer the request is counted.
/// </summary>
public sealed class CatalogueRequestLog
{
    private readonly object _gate = new();
    private readonly List<CatalogueRequest> _requests = [];

    /// <summary>Number of requests recorded since the start or the last <see cref="Clear"/>.</summary>
    public int Total
    {
        get
        {
            lock (_gate)
                return _requests.Count;
        }
    }

    /// <summary>A copy of the recorded requests.</summary>
    public IReadOnlyList<CatalogueRequest> Snapshot()
    {
        lock (_gate)
            return _requests.ToArray();
    }

    /// <summary>Number of recorded requests whose decoded path equals <paramref name="path"/> (ordinal, leading "/" optional).</summary>
    public int Count(string path)
    {
        var wanted = "/" + path.TrimStart('/');
        return Count(r => string.Equals(r.Path, wanted, StringComparison.Ordinal));
    }

    /// <summary>Number of recorded requests that match <paramref name="predicate"/>.</summary>
    public int Count(Func<CatalogueRequest, bool> predicate)
    {
        lock (_gate)
            return _requests.Count(predicate);
    }

    /// <summary>Forgets every recorded request.</summary>
    public void Clear()
    {
        lock (_gate)
            _requests.Clear();
    }

    internal void Add(CatalogueRequest request)
    {
        lock (_gate)
            _requests.Add(request);
    }
}
