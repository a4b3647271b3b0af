/*
 * Collects completion callbacks under a lock, whichever thread they run on, and hands out copies,
 * so a test can poll Count while reports are still being added.
 */
using Xunit;

namespace Client.Tests.network.Http;

/// <summary>What a request's completion callback was told, and on which thread, in order.</summary>
public sealed class HttpReports
{
    public sealed record Report(object Request, object? Result, byte[]? Data, RequestStatus Status, int ThreadId);

    readonly List<Report> reports = [];

    public Action<object, object?, byte[]?, RequestStatus> Callback =>
        (request, result, data, status) =>
        {
            lock (reports) reports.Add(new Report(request, result, data, status, Environment.CurrentManagedThreadId));
        };

    public IReadOnlyList<Report> All
    {
        get
        {
            lock (reports) return reports.ToArray();
        }
    }

    public int Count => All.Count;

    /// <summary>
    /// Fails the test unless exactly one report has arrived.
    /// </summary>
    public Report Single() => Assert.Single(All);
}
