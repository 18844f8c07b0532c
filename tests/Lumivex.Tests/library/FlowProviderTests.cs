/*
 * Checks the two providers that pair a page of levels with their songs, one on the local library
 * and one on the managers of the signed-in account. Both must return the pairs in the order of the
 * levels, but they treat a missing song differently: the local one skips the level, the remote one
 * throws. Local tests store songs through LibraryFixture; remote tests build a registry around
 * FakeAccount, which hands out the fake managers below. Fake members that the providers should not
 * need throw, so an unexpected call fails the test.
 */
using System.Runtime.CompilerServices;
using Lumivex.Core.Account;
using Lumivex.Core.Configuration;
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Managers;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Network;

namespace Lumivex.Tests.Library;

public class FlowProviderTests
{
    [Fact]
    public async Task Local_pairs_keep_the_page_order_across_songs_and_skip_orphans()
    {
        using var f = new LibraryFixture();
        var three = await f.AddSongAsync("Three");
        var five = await f.AddSongAsync("Five");
        // The songs alternate Five, Three, Five, and Five was stored second. Grouping by song
        // would give 1, 3, 2 and following the stored songs 2, 1, 3, so either mistake shows.
        var a = new LevelModel { Id = 1, SongId = five.Id };
        var b = new LevelModel { Id = 2, SongId = three.Id };
        var c = new LevelModel { Id = 3, SongId = five.Id };
        // No stored song has the id 99; the level must drop out without an error and without
        // shifting its neighbours.
        var orphan = new LevelModel { Id = 4, SongId = 99 };
        var provider = new LocalResultSetFlowProvider(f.Resolver);

        var pairs = (await provider.GetSongLevelPairs(new[] { a, b, orphan, c })).ToList();

        // a page sorted by difficulty or newest first must not come back regrouped by song
        Assert.Equal(new[] { (1, "Five"), (2, "Three"), (3, "Five") }, pairs.Select(p => (p.Level.Id, p.Song.Name!)));
        Assert.Empty(await provider.GetSongLevelPairs(Array.Empty<LevelModel>()));
    }

    [Fact]
    public async Task Local_provider_forwards_the_level_query()
    {
        using var f = new LibraryFixture();
        var song = await f.AddSongAsync("S");
        await f.AddLevelAsync(song.Id);
        var set = await new LocalResultSetFlowProvider(f.Resolver).QueryLevel(new LevelQueryParameters());
        Assert.Equal(1, set.Count);
    }

    [Fact]
    public async Task Remote_pairs_keep_level_order_and_share_one_song_per_remote_id()
    {
        // The fake returns s1 before s2 while the levels start with s2, so songs have to be
        // matched by remote id and not by position.
        var songs = new FakeRemoteSongs(new SongModel { RemoteId = "s1", Name = "One" }, new SongModel { RemoteId = "s2", Name = "Two" });
        var provider = new RemoteResultSetFlowProvider(Registry(songs));
        var levels = new[]
        {
            new LevelModel { RemoteId = "a", RemoteSongId = "s2" },
            new LevelModel { RemoteId = "b", RemoteSongId = "s1" },
            new LevelModel { RemoteId = "c", RemoteSongId = "s2" },
        };

        var pairs = (await provider.GetSongLevelPairs(levels)).ToList();

        Assert.Equal(new[] { "a", "b", "c" }, pairs.Select(p => p.Level.RemoteId));
        // Levels of one song must share the same instance, not equal copies.
        Assert.Same(pairs[0].Song, pairs[2].Song);
        Assert.Equal("One", pairs[1].Song.Name);
        // The three levels name s2, s1, s2, but each id is asked for once, in order of first
        // appearance.
        Assert.Equal(new[] { "s2", "s1" }, songs.AskedIds);
        // The manager's result set must come back itself, not wrapped or copied.
        Assert.Same(FakeRemoteLevels.Set, await provider.QueryLevel(new LevelQueryParameters()));
    }

    [Fact]
    public async Task Remote_pairing_fails_on_a_missing_or_duplicated_song()
    {
        // The fake returns s1 although s9 was asked for, so the lookup for the level finds no
        // song.
        var missing = new RemoteResultSetFlowProvider(Registry(new FakeRemoteSongs(new SongModel { RemoteId = "s1" })));
        await Assert.ThrowsAsync<KeyNotFoundException>(() => missing.GetSongLevelPairs(new[] { new LevelModel { RemoteSongId = "s9" } }));

        // Two songs with one remote id fail while the lookup by id is built, and the message names
        // the key.
        var duplicated = new RemoteResultSetFlowProvider(Registry(new FakeRemoteSongs(new SongModel { RemoteId = "s1" }, new SongModel { RemoteId = "s1" })));
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => duplicated.GetSongLevelPairs(new[] { new LevelModel { RemoteSongId = "s1" } }));
        Assert.StartsWith("Duplicate key found in ToDictionaryAsync: s1", error.Message);
    }

    [Fact]
    public void Remote_provider_cannot_be_built_on_the_offline_account()
    {
        var registry = new DependencyResolver();
        registry.AddImplementation<IConfiguration>(new MemoryConfiguration());
        registry.UseOfflineAccountContext();
        // The refusal comes from the constructor, before any query can be made.
        var error = Assert.Throws<NotSupportedException>(() => new RemoteResultSetFlowProvider(registry));
        Assert.Equal("Online community is not supported in offline account", error.Message);
    }

    /// <summary>
    /// Only the account context is registered, so the provider must reach both managers through it.
    /// </summary>
    private static DependencyResolver Registry(IRemoteSongManager songs)
    {
        var registry = new DependencyResolver();
        registry.AddImplementation<IAccountContext>(new FakeAccount(new FakeRemoteLevels(), songs));
        return registry;
    }

    private sealed class FakeRemoteLevels : IRemoteLevelManager
    {
        /// <summary>
        /// Static, so that a test can compare the returned set by reference.
        /// </summary>
        public static readonly IResultSet<LevelModel> Set = new EmptySet();
        public Task<IResultSet<LevelModel>> QueryAsync(LevelQueryParameters parameters) => Task.FromResult(Set);
        public IAsyncEnumerable<LevelModel> WhereRemoteId(string[] remoteIds) => throw new NotImplementedException();
        public IAsyncEnumerable<DownloadFile> BuildDownloadFiles(LevelModel levelModel) => throw new NotImplementedException();
        public IAsyncEnumerable<AssetModel> FetchAssets(LevelModel levelModel) => throw new NotImplementedException();

        private sealed class EmptySet : IResultSet<LevelModel>
        {
            public int Count => 0;
            public int PageCount => 0;
            public int PageIndex => 0;
            public IEnumerable<LevelModel> CurrentPage => Array.Empty<LevelModel>();
            public Task MoveAsync(int pageIndex) => Task.CompletedTask;
        }
    }

    /// <summary>
    /// Returns its songs whatever ids are asked for, which lets a test stage a missing or a
    /// duplicated song.
    /// </summary>
    private sealed class FakeRemoteSongs : IRemoteSongManager
    {
        private readonly SongModel[] _songs;
        public FakeRemoteSongs(params SongModel[] songs) => _songs = songs;
        public string[]? AskedIds { get; private set; }
        public Task<IResultSet<SongModel>> QueryAsync(SongQueryParameters parameters) => throw new NotImplementedException();
        public IAsyncEnumerable<DownloadFile> BuildDownloadFiles(SongModel songModel) => throw new NotImplementedException();

        public async IAsyncEnumerable<SongModel> WhereRemoteId(string[] remoteIds)
        {
            // An iterator body runs only once it is enumerated, so AskedIds stays null if the
            // provider calls the method but never reads the result.
            AskedIds = remoteIds;
            foreach (var song in _songs)
            {
                // Suspends before each song, so the provider is tested against a sequence that
                // really completes asynchronously.
                await Task.Yield();
                yield return song;
            }
        }
    }

    /// <summary>
    /// An account that is signed in without a tenant. Its managers come from the test, and signing
    /// in or out does nothing.
    /// </summary>
    private sealed class FakeAccount : IAccountContext
    {
        public FakeAccount(IRemoteLevelManager levels, IRemoteSongManager songs)
        {
            LevelManager = levels;
            SongManager = songs;
        }

        public ITenant? Tenant => null;
        public IRemoteLevelManager LevelManager { get; }
        public IRemoteSongManager SongManager { get; }
        public IRemoteUserManager UserManager => throw new NotImplementedException();
        public IScoreRecordManager RecordManager => throw new NotImplementedException();
        public IPlayerPreferenceManager PlayerPreferenceManager => throw new NotImplementedException();
        public bool IsSignedIn() => true;
        public void RegisterTenant<T>(string tenantId) where T : ITenant { }
        public Task SignIn(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task SignIn(string tenantId, object? parameters, CancellationToken cancellationToken) => Task.CompletedTask;
        public Task SignOut(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task<UserModel> GetUser(CancellationToken cancellationToken) => Task.FromResult(new UserModel());
    }
}
