using Lumivex.Core.Database;
using Lumivex.Core.Framework;
using Lumivex.Core.Platforms;
using Lumivex.Core.Utils;
using Lumivex.Models.Schemas;
using SQLite;

namespace Lumivex.Models.Schemas
{
    /// <summary>A cached copy of web content: the URL, its file and how long it stays fresh.</summary>
    [Table("cached_resources")]
    public class ResourceCacheModel
    {
        [PrimaryKey, AutoIncrement]
        public int Id { get; set; }
        public string? Uri { get; set; }
        public string? Path { get; set; }
        public DateTime UpdatedTime { get; set; }
        public long Expires { get; set; }
    }
}

namespace Lumivex.Models.Managers
{
    /// <summary>Copies of downloaded web content in the temporary folder ("cached_resources").</summary>
    public interface ICacheManager
    {
        string CachePath { get; }
        Task<ResourceCacheModel?> QueryAsync(string url);
        Task<ResourceCacheModel?> QueryAvailableAsync(string url);
        Task UpdateAsync(ResourceCacheModel item);
        Task WriteCacheAsync(string url, byte[] data);
    }

    public class CacheManager : ICacheManager
    {
        /// <summary>Seven days.</summary>
        public const long DefaultExpires = 604800;

        /// <summary>Marks a copy that never expires.</summary>
        public const long NeverExpires = -1;

        private readonly IDatabaseContext _databaseContext;
        private readonly IPathResolver _pathResolver;
        private readonly TimeProvider _clock;

        /// <summary>Uses the registry's <see cref="TimeProvider"/> when one is registered, else the system clock.</summary>
        public CacheManager(IReadOnlyDependencyResolver resolver)
            : this(resolver, resolver.ContainsImplementation(typeof(TimeProvider)) ? resolver.GetImplementation<TimeProvider>() : TimeProvider.System)
        {
        }

        public CacheManager(IReadOnlyDependencyResolver resolver, TimeProvider clock)
        {
            _databaseContext = resolver.GetImplementation<IDatabaseContext>();
            _pathResolver = resolver.GetImplementation<IPathResolver>();
            _clock = clock ?? throw new ArgumentNullException(nameof(clock));
            var connection = _databaseContext.SyncConnection;
            using (connection.Lock())
                connection.CreateTable<ResourceCacheModel>(CreateFlags.None);
        }

        public string CachePath => _pathResolver.TempPath;

        private SQLiteAsyncConnection AsyncConnection => _databaseContext.AsyncConnection;

        private DateTime Now => _clock.GetLocalNow().DateTime;

        /// <summary>
        /// The file of a row: a bare name below the cache folder, or a rooted path as it stands; null
        /// when a relative name would climb out of the cache folder.
        /// </summary>
        public string? GetCachedFilePath(ResourceCacheModel model) => StoragePaths.Resolve(CachePath, model.Path, allowRooted: true);

        public async Task<ResourceCacheModel?> QueryAsync(string url) =>
            await AsyncConnection.Table<ResourceCacheModel>().Where(m => m.Uri == url).FirstOrDefaultAsync();

        public async Task<ResourceCacheModel?> QueryAvailableAsync(string url)
        {
            var row = await QueryAsync(url);
            if (row == null)
                return null;
            var file = GetCachedFilePath(row);
            if (file == null || !File.Exists(file))
                return null;
            return IsFresh(row, Now) ? row : null;
        }

        /// <summary>Fresh up to and including the instant <c>UpdatedTime + Expires</c> seconds.</summary>
        internal static bool IsFresh(ResourceCacheModel row, DateTime now)
        {
            if (row.Expires == NeverExpires)
                return true;
            // compared in whole ticks so the boundary is exact; a lifetime too long for ticks never ends
            if (row.Expires > long.MaxValue / TimeSpan.TicksPerSecond)
                return true;
            var lifetime = row.Expires * TimeSpan.TicksPerSecond;
            var elapsed = now.Ticks - row.UpdatedTime.Ticks;
            return elapsed <= lifetime;
        }

        public async Task UpdateAsync(ResourceCacheModel item)
        {
            var existing = await QueryAsync(item.Uri!);
            if (existing != null)
            {
                existing.Expires = item.Expires;
                existing.Path = item.Path;
                existing.UpdatedTime = item.UpdatedTime;
                await AsyncConnection.InsertOrReplaceAsync(existing);
                return;
            }
            item.Id = 0;
            await AsyncConnection.InsertAsync(item);
        }

        public async Task WriteCacheAsync(string url, byte[] data)
        {
            ArgumentNullException.ThrowIfNull(url);
            ArgumentNullException.ThrowIfNull(data);
            var fileName = StringUtils.Md5(url);
            Directory.CreateDirectory(CachePath);
            await File.WriteAllBytesAsync(Path.Combine(CachePath, fileName), data);
            await UpdateAsync(new ResourceCacheModel
            {
                Uri = url,
                Path = fileName,
                UpdatedTime = Now,
                Expires = DefaultExpires,
            });
        }
    }
}
