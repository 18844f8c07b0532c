/*
 * Keeps a database table that links a source URI to a local file, with lookups, inserts and
 * deletions in asynchronous and blocking forms. Rows hold a name relative to the storage root,
 * which StoragePaths turns into a full path when a file is tested or deleted. The blocking methods
 * hold the connection's lock while they work; the asynchronous ones go through AsyncConnection
 * instead. Creating a row writes no file, so the caller has to put the content in place.
 */
using System.Linq.Expressions;
using Lumivex.Core.Database;
using Lumivex.Core.Framework;
using Lumivex.Core.Platforms;
using Lumivex.Models.Schemas;
using SQLite;

namespace Lumivex.Models.Schemas
{
    /// <summary>A durable copy of a fetched file: the URI it stands for and its name below the storage root.</summary>
    [Table("FileStorage")]
    public class FileStorageModel
    {
        [PrimaryKey, AutoIncrement]
        public int Id { get; set; }
        /// <summary>
        /// Not declared unique, and Create does not look for an existing row, so one URI can have
        /// several. Find then returns one of them, with no order requested.
        /// </summary>
        public string? Uri { get; set; }
        /// <summary>
        /// Resolved against StorageRoot at each use, so rows stay valid if the root moves together
        /// with its content.
        /// </summary>
        public string? Path { get; set; }
        public int? RelateLevelId { get; set; }
        public int? RelateSongId { get; set; }
    }
}

namespace Lumivex.Models.Managers
{
    /// <summary>The stored-file registry ("FileStorage"); its entries never expire.</summary>
    public interface IFileStorageManager
    {
        Task<bool> ExistsAsync(string uri);
        Task<FileStorageModel?> FindAsync(string uri);
        /// <summary>
        /// sqlite-net translates the predicate to SQL, so it may contain only expressions the
        /// library can translate.
        /// </summary>
        Task<List<FileStorageModel>> GetAllAsync(Expression<Func<FileStorageModel, bool>> predicate);
        Task DeleteAsync(Expression<Func<FileStorageModel, bool>> predicate);
        Task DeleteAsync(FileStorageModel model);
        Task CreateAsync(FileStorageModel model);
        /// <summary>
        /// Looks at the table only; FileExists also requires the file to be on disk.
        /// </summary>
        bool Exists(string uri);
        bool FileExists(string uri);
        void Delete(FileStorageModel model);
        FileStorageModel? Find(string uri);
        List<FileStorageModel> GetAll(Expression<Func<FileStorageModel, bool>> predicate);
        void Delete(Expression<Func<FileStorageModel, bool>> predicate);
        void Create(FileStorageModel model);
        string StorageRoot { get; }
    }

    public class FileStorageManager : IFileStorageManager
    {
        private readonly IDatabaseContext _databaseContext;

        public FileStorageManager(IReadOnlyDependencyResolver resolver)
        {
            _databaseContext = resolver.GetImplementation<IDatabaseContext>();
            var pathResolver = resolver.GetImplementation<IPathResolver>();
            var connection = _databaseContext.SyncConnection;
            // CreateTable keeps the rows of an existing table, so it can run at each construction,
            // and the other methods can rely on the table being there.
            using (connection.Lock())
                connection.CreateTable<FileStorageModel>(CreateFlags.None);
            StorageRoot = pathResolver.DownloadedContentPath;
        }

        public string StorageRoot { get; }

        private SQLiteAsyncConnection AsyncConnection => _databaseContext.AsyncConnection;

        /// <summary>The file of a row, or null when its stored name would lead outside the storage root.</summary>
        public string? GetStoredFilePath(FileStorageModel model) => StoragePaths.Resolve(StorageRoot, model.Path);

        public async Task<bool> ExistsAsync(string uri) =>
            await AsyncConnection.Table<FileStorageModel>().Where(m => m.Uri == uri).CountAsync() != 0;

        public async Task<FileStorageModel?> FindAsync(string uri) =>
            await AsyncConnection.Table<FileStorageModel>().Where(m => m.Uri == uri).FirstOrDefaultAsync();

        public Task<List<FileStorageModel>> GetAllAsync(Expression<Func<FileStorageModel, bool>> predicate) =>
            AsyncConnection.Table<FileStorageModel>().Where(predicate).ToListAsync();

        public async Task DeleteAsync(Expression<Func<FileStorageModel, bool>> predicate)
        {
            // The rows are loaded first because only they hold the names of the files to remove.
            // Each row is deleted separately, with no shared transaction, so a failure midway
            // leaves the earlier deletions done.
            var rows = await GetAllAsync(predicate);
            foreach (var row in rows)
            {
                await AsyncConnection.DeleteAsync<FileStorageModel>(row.Id);
                DeleteFile(row);
            }
        }

        /// <summary>
        /// Takes Path and Id from the model passed in without reading the row again, so both must
        /// match the stored row.
        /// </summary>
        public async Task DeleteAsync(FileStorageModel model)
        {
            DeleteFile(model);
            await AsyncConnection.DeleteAsync<FileStorageModel>(model.Id);
        }

        /// <summary>
        /// sqlite-net puts the generated key into model.Id, so the same object can be used for a
        /// later delete.
        /// </summary>
        public async Task CreateAsync(FileStorageModel model) => await AsyncConnection.InsertAsync(model);

        public bool Exists(string uri)
        {
            var connection = _databaseContext.SyncConnection;
            using (connection.Lock())
                return connection.Table<FileStorageModel>().Where(m => m.Uri == uri).Count() != 0;
        }

        public bool FileExists(string uri)
        {
            var connection = _databaseContext.SyncConnection;
            using (connection.Lock())
            {
                var row = connection.Table<FileStorageModel>().Where(m => m.Uri == uri).FirstOrDefault();
                if (row == null)
                    return false;
                var file = GetStoredFilePath(row);
                // A name that resolves outside the root counts as having no file.
                return file != null && File.Exists(file);
            }
        }

        public void Delete(FileStorageModel model)
        {
            var connection = _databaseContext.SyncConnection;
            // File and row go under one lock, so a FileExists call on this connection cannot look
            // between the two steps.
            using (connection.Lock())
            {
                DeleteFile(model);
                connection.Delete<FileStorageModel>(model.Id);
            }
        }

        public FileStorageModel? Find(string uri)
        {
            var connection = _databaseContext.SyncConnection;
            using (connection.Lock())
                return connection.Table<FileStorageModel>().Where(m => m.Uri == uri).FirstOrDefault();
        }

        public List<FileStorageModel> GetAll(Expression<Func<FileStorageModel, bool>> predicate)
        {
            var connection = _databaseContext.SyncConnection;
            // ToList runs the query before the lock is released; a lazy query handed out from here
            // would read the connection without it.
            using (connection.Lock())
                return connection.Table<FileStorageModel>().Where(predicate).ToList();
        }

        public void Delete(Expression<Func<FileStorageModel, bool>> predicate)
        {
            var connection = _databaseContext.SyncConnection;
            using (connection.Lock())
                connection.Table<FileStorageModel>().Delete(predicate);
        }

        public void Create(FileStorageModel model)
        {
            var connection = _databaseContext.SyncConnection;
            using (connection.Lock())
                connection.Insert(model);
        }

        // a row whose name leads outside the storage root keeps that file untouched; the row still goes
        private void DeleteFile(FileStorageModel model)
        {
            var file = GetStoredFilePath(model);
            // A file that is already gone is passed over, so its row can still be removed. In the
            // overloads that take a model, a File.Delete that throws leaves the row in place, and
            // the deletion can be tried again.
            if (file != null && File.Exists(file))
                File.Delete(file);
        }
    }
}
