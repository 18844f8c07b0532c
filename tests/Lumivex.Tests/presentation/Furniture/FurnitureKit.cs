/*
 * Holds two helpers for the furniture tests: a log handler that records what the engine logs, and
 * an account context whose player lookup is steered by fields. A test creates them first, runs the
 * code under test and then reads the recorded entries or the lookup count.
 */
using Lumivex.Core.Account;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Managers;
using Lumivex.Core.Models.Schemas;
using Lumivex.Platform.Diagnostics;

namespace Lumivex.Tests.presentation.Furniture;

/// <summary>Catches the engine log while alive and puts the previous handler back.</summary>
public sealed class EngineLogCapture : ILogHandler, IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the old handler and not
    /// this object. Nested captures must be disposed in reverse order, or an outer one would be put
    /// back after its end.
    /// </summary>
    private readonly ILogHandler _previous = EngineDebug.LogHandler;

    public EngineLogCapture() => EngineDebug.LogHandler = this;

    public List<(LogType Type, string Text)> Entries { get; } = new();
    public List<Exception> Exceptions { get; } = new();

    /// <summary>
    /// Filters again on each enumeration, so it also reflects entries logged later. Exceptions go
    /// to their own list and do not appear here.
    /// </summary>
    public IEnumerable<string> Errors => Entries.Where(e => e.Type == LogType.Error).Select(e => e.Text);

    public void LogFormat(LogType logType, object? context, string format, params object?[] args) =>
        Entries.Add((logType, string.Format(format, args)));

    public void LogException(Exception exception, object? context) => Exceptions.Add(exception);

    public void Dispose() => EngineDebug.LogHandler = _previous;
}

/// <summary>Answers the player lookup from a field; a set error fails it.</summary>
public sealed class FakeAccountContext : IAccountContext
{
    public UserModel User { get; set; } = new();
    public Exception? LookupError { get; set; }
    public int Lookups { get; private set; }
    public ITenant? Tenant => null;
    public IRemoteLevelManager LevelManager => throw new NotSupportedException();
    public IRemoteSongManager SongManager => throw new NotSupportedException();
    public IRemoteUserManager UserManager => throw new NotSupportedException();
    public IScoreRecordManager RecordManager => throw new NotSupportedException();
    public IPlayerPreferenceManager PlayerPreferenceManager => throw new NotSupportedException();
    public bool IsSignedIn() => true;
    public void RegisterTenant<T>(string tenantId) where T : ITenant { }
    public Task SignIn(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task SignIn(string tenantId, object? parameters, CancellationToken cancellationToken) => Task.CompletedTask;
    public Task SignOut(CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>
    /// Counts the call before deciding its outcome, so failed lookups count too. The returned task
    /// is already complete, and success hands out a clone, which keeps the caller's changes away
    /// from User.
    /// </summary>
    public Task<UserModel> GetUser(CancellationToken cancellationToken)
    {
        Lookups++;
        return LookupError != null ? Task.FromException<UserModel>(LookupError) : Task.FromResult(User.Clone());
    }
}
