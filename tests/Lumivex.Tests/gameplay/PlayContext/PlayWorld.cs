/*
 * Provides the surroundings that play code needs under test: a library database, real files in a
 * temp folder, and fakes that record what is asked of them. PlayWorld registers loaders, storage,
 * paths and account with the library's resolver, installs it as the application's resolver, and
 * undoes the static changes in Dispose. A test adds song and level rows, sets failures or answers
 * on the fakes, runs the code and then reads the recorded lists. Many members that a play does not
 * need throw NotSupportedException, so an unexpected call shows up at once. Media builds small WAV
 * and PNG files in memory, so the loaders have real data to decode.
 */
using Lumivex.Core.Framework;
using System.IO.Compression;
using System.Text;
using Lumivex.Core;
using Lumivex.Core.Account;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Platforms;
using Lumivex.Core.Utils;
using Lumivex.Data;
using Lumivex.Gameplay.Managers;
using Lumivex.Gameplay.Models;
using Lumivex.GameUI.GamePrepare;
using Lumivex.Models.Managers;
using Lumivex.Models.Schemas;
using Lumivex.Platform.Audio;
using Lumivex.Platform.Rendering;
using Lumivex.ResourceManagement;
using Lumivex.ResourceManagement.Loaders;
using Lumivex.Tests.Library;
using Lumivex.Tests.TestSupport;
using StbImageSharp;
using System.Linq.Expressions;

namespace Lumivex.Tests.Gameplay.PlayContext;

/// <summary>
/// The application registry of a play: a test database, files in a temp folder read by loaders
/// that record every load, a stored-file registry that knows the URIs it is told, and a fake account.
/// </summary>
public sealed class PlayWorld : IDisposable
{
    /// <summary>
    /// AddPlayableAsync stores this text as song/chart.json, and tests of imported levels write the
    /// same text into their folder, so a change here reaches both kinds of level.
    /// </summary>
    public const string Chart = """
        {
          "m": { "f": 3, "h": 4 },
          "b": [ { "b": 120, "s": 0 } ],
          "j": [ { "n": [ { "tp": 1, "ht": 1.0 }, { "tp": 1, "ht": 2.0 }, { "tp": 1, "ht": 3.0 }, { "tp": 1, "ht": 4.0 } ],
                   "e": [ { "mx": [ { "st": 0, "et": 1, "sv": 0, "ev": 1 } ] } ] } ]
        }
        """;

    public const string Extra = """
        { "bpm": [ { "time": [0, 0, 1], "bpm": 120 } ],
          "effects": [ { "start": [0, 0, 1], "end": [1, 0, 1], "shader": "pixel", "vars": {} } ] }
        """;

    /// <summary>
    /// Field and property initialisers run before the constructor body, so this folder, Storage and
    /// Account already exist when the constructor uses them.
    /// </summary>
    private readonly TempFolder _folder = new();

    /// <summary>
    /// Overwrites the static resolver and the current GlobalSettings, so two worlds must not be
    /// alive at the same time.
    /// </summary>
    public PlayWorld()
    {
        Library = new LibraryFixture();
        Paths = new FakeLocalPaths(Path.Combine(_folder.Path, "Locals"));
        // FakeLocalPaths just names the folder; it has to be created here before anything is read
        // or stored below it.
        Directory.CreateDirectory(Paths.LocalLevelDataPath);
        Loaders = new RecordingLoaders(Paths);
        var r = Library.Resolver;
        r.AddImplementation<IResourceLoader<byte[]>>(Loaders.Bytes);
        r.AddImplementation<IResourceLoader<string>>(Loaders.Text);
        r.AddImplementation<IResourceLoader<AudioClip>>(Loaders.Audio);
        r.AddImplementation<IResourceLoader<Sprite>>(Loaders.Sprites);
        r.AddImplementation<IFileStorageManager>(Storage);
        r.AddImplementation<ILocalFilePathResolver>(Paths);
        r.AddImplementation<IAccountContext>(Account);
        // Installed after the registrations, so code reaching for the application's resolver finds
        // the complete set.
        GameApplication.SetDependencyResolverForTests(r);
        // A global offset other than zero makes its share visible in a result: -10 with a local
        // offset of 30 gives a chart offset of 20.
        GlobalSettings.CurrentSettings = new GlobalSettings { GlobalOffset = -10 };
    }

    public LibraryFixture Library { get; }
    public FakeLocalPaths Paths { get; }
    public RecordingLoaders Loaders { get; }
    public FakeFileStorage Storage { get; } = new();
    public FakeAccount Account { get; } = new();
    public FakeLauncher Launcher { get; } = new();

    public string Root => _folder.Path;

    /// <summary>Writes a file below the temp folder and answers its "file://" URI.</summary>
    public string WriteFile(string relative, byte[] bytes)
    {
        var path = Path.Combine(_folder.Path, relative);
        // The relative name may contain folders, as "song/music.wav" does; they are created on the
        // way. An existing file of that name is overwritten.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return "file://" + path;
    }

    public string WriteFile(string relative, string text) => WriteFile(relative, Encoding.UTF8.GetBytes(text));

    /// <summary>A stored song and level whose music, picture and chart are files.</summary>
    public async Task<(SongModel Song, LevelModel Level)> AddPlayableAsync(string? remoteId = null, string? assets = null)
    {
        // The file names are fixed, so a second call in the same world rewrites the same files
        // with the same bytes but adds new rows. The remote id goes to both song and level; null
        // leaves both as local ones.
        var song = new SongModel
        {
            Name = "Song",
            Bgm = WriteFile("song/music.wav", Media.Wav(8000, 0.25)),
            Illustration = WriteFile("song/picture.png", Media.Png(6, 4)),
            RemoteId = remoteId,
        };
        // The song has to be stored before the level is built, because the level copies its Id
        // into SongId.
        await Library.Connection.InsertAsync(song);
        var level = new LevelModel { SongId = song.Id, Chart = WriteFile("song/chart.json", Chart), Assets = assets, RemoteId = remoteId };
        await Library.Connection.InsertAsync(level);
        return (song, level);
    }

    /// <summary>An imported level folder below the local level data folder, with the given files, and its rows.</summary>
    public async Task<(SongModel Song, LevelModel Level)> AddImportedAsync(params (string Name, byte[] Bytes)[] files)
    {
        var folder = Path.Combine(Paths.LocalLevelDataPath, "pkg");
        Directory.CreateDirectory(folder);
        foreach (var (name, bytes) in files)
            File.WriteAllBytes(Path.Combine(folder, name), bytes);
        // Neither row names music, picture or chart. Code under test has to find them through the
        // folder recorded in the ImportedLevelModel.
        var song = new SongModel { Name = "Imported" };
        await Library.Connection.InsertAsync(song);
        var level = new LevelModel { SongId = song.Id };
        await Library.Connection.InsertAsync(level);
        await Library.Connection.InsertAsync(new ImportedLevelModel { LevelId = level.Id, LocalHeadPath = "localFile://pkg" });
        return (song, level);
    }

    public void Dispose()
    {
        // The static state is reset first, so the application no longer points at this resolver
        // when the library behind it is disposed.
        GameApplication.SetDependencyResolverForTests(null);
        GlobalSettings.ResetCurrentForTests();
        Library.Dispose();
        _folder.Dispose();
    }
}

/// <summary>
/// Data and scan paths are one and the same folder, so a test cannot tell from a path which of the
/// two was used.
/// </summary>
public sealed class FakeLocalPaths(string root) : ILocalFilePathResolver
{
    public string LocalLevelDataPath { get; } = root;
    public string LocalLevelScanPath { get; } = root;
}

/// <summary>Loaders over files; every load is recorded as "kind uri" in the order it started.</summary>
public sealed class RecordingLoaders
{
    private readonly ILocalFilePathResolver _paths;

    public RecordingLoaders(ILocalFilePathResolver paths)
    {
        _paths = paths;
        // The four loaders share ReadBytes, so a redirect holds for whichever kind of resource
        // asks for the URI.
        Bytes = new Loader<byte[]>(this, "bytes", ReadBytes);
        Text = new Loader<string>(this, "text", async uri => Encoding.UTF8.GetString(await ReadBytes(uri)));
        // Goes through the real clip decoder, so the bytes have to be a valid sound file and not
        // just any content.
        Audio = new Loader<AudioClip>(this, "audio", async uri => await AudioClipLoader.CreateClipAsync(await ReadBytes(uri), "test"));
        Sprites = new Loader<Sprite>(this, "sprite", async uri =>
        {
            // The picture must be decodable, but just its width and height go on: the texture has
            // a null first argument, handle 0 and no ownership of it, so no pixels are uploaded.
            var image = ImageResult.FromMemory(await ReadBytes(uri), ColorComponents.RedGreenBlueAlpha);
            return Sprite.Create(new Texture2D(null!, 0, image.Width, image.Height, TextureFormat.Rgba8, false, ownsHandle: false));
        });
    }

    /// <summary>
    /// One list for all four loaders, so the order between kinds can be checked too. An entry holds
    /// the URI as requested, not the target of a redirect.
    /// </summary>
    public List<string> Calls { get; } = new();
    public Loader<byte[]> Bytes { get; }
    public Loader<string> Text { get; }
    public Loader<AudioClip> Audio { get; }
    public Loader<Sprite> Sprites { get; }

    /// <summary>
    /// Keyed by the exact URI; a second redirect of the same URI replaces the first.
    /// </summary>
    private readonly Dictionary<string, (string To, Action Hit)> _redirects = new();

    /// <summary>Reads <paramref name="from"/> from <paramref name="to"/>, as the stored-file registry redirects a URI.</summary>
    public void Redirect(string from, string to, Action hit) => _redirects[from] = (to, hit);

    /// <summary>
    /// Follows one redirect at most: with a to b and b to c, reading a gives the file of b. The hit
    /// callback runs before the read, so it counts even when the file turns out not to exist.
    /// </summary>
    private async Task<byte[]> ReadBytes(string uri)
    {
        if (_redirects.TryGetValue(uri, out var redirect))
        {
            redirect.Hit();
            uri = redirect.To;
        }
        // A local-file URI is resolved against the level data folder; for other URIs the part
        // after the protocol is used as the path, which matches what WriteFile returns.
        var path = StringUtils.IsLocalFileProtocol(uri) ? uri.AsProtocolWrapper().GetFullPath(_paths) : StringUtils.GetUriBody(uri);
        return await File.ReadAllBytesAsync(path);
    }

    /// <summary>
    /// Records the call, then fails, answers none or loads, in that order. Nothing is cached, so
    /// each request adds an entry to Calls and, unless stopped earlier, reads the file again.
    /// </summary>
    public sealed class Loader<T>(RecordingLoaders owner, string kind, Func<string, Task<T>> load) : IResourceLoader<T>
    {
        /// <summary>Loads still to answer none, as a loader does that finds nothing usable.</summary>
        public int AnswerNone { get; set; }

        /// <summary>
        /// Stays in force until it is set back to null. It is tested before AnswerNone, so failing
        /// loads do not use up that count.
        /// </summary>
        public Exception? Failure { get; set; }
        public int ClearCount { get; private set; }

        public async Task<T> LoadImmutable(string uri)
        {
            // Loads of different kinds can start on different threads, and they all write to this
            // one list.
            lock (owner.Calls)
                owner.Calls.Add(kind + " " + uri);
            // The entry above is added before the caller gets its task back, so Calls keeps the
            // order of the starts; the rest runs asynchronously, as a real load would.
            await Task.Yield();
            if (Failure != null)
                throw Failure;
            if (AnswerNone > 0)
            {
                AnswerNone--;
                return default!;
            }
            return await load(uri);
        }

        /// <summary>
        /// Recorded exactly like an immutable load, so Calls does not show which of the two was
        /// asked for.
        /// </summary>
        public Task<T> LoadMutable(string uri) => LoadImmutable(uri);

        /// <summary>
        /// There is no cache to empty; the count lets a test see that a reload asked for it.
        /// </summary>
        public void ClearCache() => ClearCount++;
    }
}

/// <summary>Knows the URIs it was given; nothing else of the registry is used by a play.</summary>
public sealed class FakeFileStorage : IFileStorageManager
{
    /// <summary>
    /// Empty at first, so no URI exists until a test adds it. Matching is by exact text, including
    /// case.
    /// </summary>
    public HashSet<string> Known { get; } = new();
    public Task<bool> ExistsAsync(string uri) => Task.FromResult(Known.Contains(uri));
    /// <summary>
    /// Throws at the call itself and not through a returned task, as the other unsupported members
    /// here do.
    /// </summary>
    public Task<FileStorageModel?> FindAsync(string uri) => throw new NotSupportedException();
    public Task<List<FileStorageModel>> GetAllAsync(Expression<Func<FileStorageModel, bool>> predicate) => throw new NotSupportedException();
    public Task DeleteAsync(Expression<Func<FileStorageModel, bool>> predicate) => throw new NotSupportedException();
    public Task DeleteAsync(FileStorageModel model) => throw new NotSupportedException();
    public Task CreateAsync(FileStorageModel model) => throw new NotSupportedException();
    public bool Exists(string uri) => Known.Contains(uri);
    public bool FileExists(string uri) => throw new NotSupportedException();
    public void Delete(FileStorageModel model) => throw new NotSupportedException();
    public FileStorageModel? Find(string uri) => throw new NotSupportedException();
    public List<FileStorageModel> GetAll(Expression<Func<FileStorageModel, bool>> predicate) => throw new NotSupportedException();
    public void Delete(Expression<Func<FileStorageModel, bool>> predicate) => throw new NotSupportedException();
    public void Create(FileStorageModel model) => throw new NotSupportedException();
    public string StorageRoot => throw new NotSupportedException();
}

public sealed class FakeTenant : ITenant
{
    /// <summary>
    /// All features are on, so a level with a remote id plays online unless a test replaces this
    /// set; its second flag is the one for records.
    /// </summary>
    public TenantFeatureSet Features { get; set; } = new(true, true, true);
    public IRemoteLevelManager? LevelManager => null;
    public IRemoteSongManager? SongManager => null;
    public IRemoteUserManager? UserManager => null;
    /// <summary>
    /// Null until a test sets it, and independent of FakeAccount.RecordManager, which hands out the
    /// account's own Records.
    /// </summary>
    public IScoreRecordManager? RecordManager { get; set; }
    public IPlayerPreferenceManager? PlayerPreferenceManager { get; set; }
    public Task HandleRefresh(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task HandleSignIn(object? parameters, CancellationToken cancellationToken) => Task.CompletedTask;
    public Task HandleSignOut(CancellationToken cancellationToken) => Task.CompletedTask;
}

/// <summary>
/// An account that counts as signed in from the start; signing in or out completes at once and
/// changes nothing.
/// </summary>
public sealed class FakeAccount : IAccountContext
{
    public FakeTenant Tenant { get; } = new();
    public FakeRecords Records { get; } = new();
    public FakePreferences Preferences { get; } = new();

    /// <summary>Whether the account gives a preference manager at all.</summary>
    public bool HasPreferenceManager { get; set; } = true;

    /// <summary>
    /// Implemented explicitly so that tests get the FakeTenant type from the public property and
    /// can set its features, while code under test sees the interface.
    /// </summary>
    ITenant? IAccountContext.Tenant => Tenant;
    public IRemoteLevelManager LevelManager => throw new NotSupportedException();
    /// <summary>The online song manager to give out; none is a question this stand-in does not answer.</summary>
    public IRemoteSongManager? Songs { get; set; }

    public IRemoteSongManager SongManager => Songs ?? throw new NotSupportedException();
    public IRemoteUserManager UserManager => throw new NotSupportedException();
    public IScoreRecordManager RecordManager => Records;
    /// <summary>
    /// The null is forced past a non-nullable type to let tests meet an account that has no
    /// preference manager.
    /// </summary>
    public IPlayerPreferenceManager PlayerPreferenceManager => HasPreferenceManager ? Preferences : null!;
    public bool IsSignedIn() => true;
    public void RegisterTenant<T>(string tenantId) where T : ITenant { }
    public Task SignIn(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task SignIn(string tenantId, object? parameters, CancellationToken cancellationToken) => Task.CompletedTask;
    public Task SignOut(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task<UserModel> GetUser(CancellationToken cancellationToken) => throw new NotSupportedException();
}

public sealed class FakeRecords : IScoreRecordManager
{
    public object? Token { get; set; } = "token-1";
    /// <summary>
    /// Raised by every token request while it is set, not just by the next one.
    /// </summary>
    public Exception? TokenFailure { get; set; }
    public List<(SongModel Song, LevelModel Level, PlayerPreferenceModel Preference)> TokenRequests { get; } = new();
    public List<(ScoreRecordModel Record, object? Token, object? Addition)> Uploads { get; } = new();

    public Task<ScoreRecordModel?> GetBestScoreRecord(LevelModel levelModel, CancellationToken cancellationToken) => throw new NotSupportedException();
    public IAsyncEnumerable<(int RankIndex, ScoreRecordModel Record)> GetLeaderboard(LevelModel levelModel) => throw new NotSupportedException();
    public Task<IResultSet<ScoreRecordModel>> QueryAsync(ScoreRecordQueryParameters parameters) => throw new NotSupportedException();

    public async Task<object?> ObtainPlayToken(SongModel song, LevelModel level, PlayerPreferenceModel preference, CancellationToken cancellationToken)
    {
        await Task.Yield();
        // Noted before the failure is raised, so a refused request is counted as well.
        TokenRequests.Add((song, level, preference));
        if (TokenFailure != null)
            throw TokenFailure;
        return Token;
    }

    /// <summary>The answer of the next uploads; none answers a record with score 1.</summary>
    public ScoreRecordModel? UploadResult { get; set; }

    /// <summary>Failures the next uploads raise, one each, before the answers resume.</summary>
    public Queue<Exception> UploadFailures { get; } = new();

    public async Task<ScoreRecordModel> UploadPlayRecord(ScoreRecordModel scoreRecord, object? typelessToken, object? additionParameters, CancellationToken cancellationToken)
    {
        // Added before the first await and before any failure, so each try of a repeated upload
        // leaves an entry.
        Uploads.Add((scoreRecord, typelessToken, additionParameters));
        await Task.Yield();
        // One queued failure is used per upload: with two in the queue, the third upload is the
        // first to answer.
        if (UploadFailures.TryDequeue(out var failure))
            throw failure;
        return UploadResult ?? new ScoreRecordModel { RemoteId = "uploaded", Score = 1 };
    }
}

public sealed class FakePreferences : IPlayerPreferenceManager
{
    /// <summary>
    /// The first entry doubles as the default preference; with an empty list GetDefaultAsync
    /// answers null.
    /// </summary>
    public List<PlayerPreferenceModel> All { get; } = [new PlayerPreferenceModel { RemoteId = "P1", Name = "first" }];
    public List<string> Finds { get; } = new();

    public Task<PlayerPreferenceModel> GetDefaultAsync() => Task.FromResult(All.FirstOrDefault()!);
    public IAsyncEnumerable<PlayerPreferenceModel> GetAllAsync() => All.ToAsyncEnumerable();

    public Task<PlayerPreferenceModel> FindAsync(string id)
    {
        // Noted whether or not the id is known. An unknown id gives null and no exception.
        Finds.Add(id);
        return Task.FromResult(All.FirstOrDefault(p => p.RemoteId == id)!);
    }

    public Task UpdateAsync(string remoteId, IDictionary<string, object?> changedValues) => throw new NotSupportedException();
    public Task CreateAsync(PlayerPreferenceModel model) => throw new NotSupportedException();
    public Task DeleteAsync(PlayerPreferenceModel model) => throw new NotSupportedException();
}

/// <summary>
/// Starts no scene; it just keeps what it is given. The contexts are held by reference, so changes
/// made after the start are visible to a test.
/// </summary>
public sealed class FakeLauncher : IGamePlayLauncher
{
    public List<GameDebugSceneProperty> Calibrations { get; } = new();
    public List<(GamePlayContext Context, bool Retry)> Started { get; } = new();
    public void InitializeCalibration(GameDebugSceneProperty property) => Calibrations.Add(property);
    public void StartGame(GamePlayContext context, bool retry) => Started.Add((context, retry));
}

/// <summary>Small media files made on the spot.</summary>
public static class Media
{
    /// <summary>A mono 16-bit PCM WAV file of a quiet tone.</summary>
    public static byte[] Wav(int sampleRate, double seconds)
    {
        // The fraction is cut off: 8000 samples a second for 0.25 seconds give 2000 samples, so
        // 4000 bytes of sound and a file of 4044 bytes.
        var samples = (int)(sampleRate * seconds);
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        // The RIFF size leaves out the first 8 bytes of the file: 36 bytes of remaining header
        // plus the sound data. BinaryWriter writes little-endian, as the format requires.
        w.Write(36 + samples * 2);
        w.Write("WAVEfmt "u8);
        // The format block has 16 bytes: PCM, one channel, sample rate, bytes per second, bytes
        // per sample frame and bits per sample. The order is fixed, and the short casts matter
        // because an int would shift the later fields.
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(sampleRate);
        // One channel of two bytes per sample, so 8000 samples take 16000 bytes a second.
        w.Write(sampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        // A step of 0.1 radians per sample is about 127 Hz at 8000 samples a second; the peak of
        // 3000 is well inside the range of a short.
        for (var i = 0; i < samples; i++)
            w.Write((short)(Math.Sin(i * 0.1) * 3000));
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>An RGBA PNG of the given size.</summary>
    public static byte[] Png(int width, int height)
    {
        // Collects the uncompressed rows. Each takes one filter byte and four bytes per pixel, so
        // 6 by 4 pixels make 4 × 25 = 100 bytes.
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            // Filter type 0: the row is stored as it is.
            raw.WriteByte(0);
            // Red grows with x and green with y. The casts wrap for larger pictures, red from x =
            // 7 and green from y = 5, which changes the colours but keeps the file valid.
            for (var x = 0; x < width; x++)
                raw.Write([(byte)(x * 40), (byte)(y * 60), 128, 255]);
        }
        var compressed = new MemoryStream();
        // The stream has to be disposed before the result is read, because closing it writes the
        // last block and the checksum.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            z.Write(raw.ToArray());
        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        // Width, height, 8 bits per channel and colour type 6 for RGBA. The last three bytes stay
        // 0: standard compression, standard filtering, no interlacing.
        var header = new byte[13];
        WriteBigEndian(header, 0, width);
        WriteBigEndian(header, 4, height);
        header[8] = 8;
        header[9] = 6;
        // The header chunk must come first and the empty end chunk last.
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and checksum. The length counts the data alone while the checksum
    /// covers type and data, so the end chunk has length 0 but a checksum over its four letters.
    /// </summary>
    private static void Chunk(Stream png, string type, byte[] data)
    {
        var length = new byte[4];
        WriteBigEndian(length, 0, data.Length);
        png.Write(length);
        var body = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(body);
        var crc = new byte[4];
        WriteBigEndian(crc, 0, (int)Crc32(body));
        png.Write(crc);
    }

    /// <summary>
    /// PNG stores numbers with the highest byte first, unlike the WAV above: 6 becomes 0, 0, 0, 6.
    /// </summary>
    private static void WriteBigEndian(byte[] target, int offset, int value)
    {
        target[offset] = (byte)(value >> 24);
        target[offset + 1] = (byte)(value >> 16);
        target[offset + 2] = (byte)(value >> 8);
        target[offset + 3] = (byte)value;
    }

    /// <summary>
    /// The CRC-32 that PNG prescribes, worked out bit by bit without a table. It starts with all
    /// bits set and is inverted at the end; the four letters "IEND" give AE426082.
    /// </summary>
    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
