using Lumivex.Core.Configuration;
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Managers;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Models.Managers;
using Lumivex.Models.Schemas;

namespace Lumivex.Background.LevelDownloader;

/// <summary>
/// Once per installation: song, level and stored-file rows of older builds lose the query of their
/// service addresses, which may carry a signed download grant. Repairs ask the service for fresh
/// addresses, so the grant is not needed again; stored files keep their names and stay found.
/// </summary>
public static class StoredAddressGrants
{
    public const string StrippedKey = "migrate/strip_download_grants";

    public static async Task StripOnceAsync(IConfiguration configuration, ILocalSongManager songs, ILocalLevelManager levels,
        IFileStorageManager storage, ILog log)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        if (configuration.Has(StrippedKey))
            return;
        var changed = 0;
        foreach (var song in await songs.WhereAsync(s => s.Illustration!.Contains("?") || s.Bgm!.Contains("?")).ToListAsync())
        {
            song.Illustration = Stripped(song.Illustration);
            song.Bgm = Stripped(song.Bgm);
            await songs.UpdateAsync(song);
            changed++;
        }
        foreach (var level in await levels.WhereAsync(l => l.Chart!.Contains("?")).ToListAsync())
        {
            level.Chart = Stripped(level.Chart);
            await levels.UpdateAsync(level);
            changed++;
        }
        foreach (var row in await storage.GetAllAsync(r => r.Uri!.Contains("?")))
        {
            var identity = Stripped(row.Uri);
            if (identity == row.Uri)
                continue;
            await Rekey(storage, row, identity!);
            changed++;
        }
        configuration.Write(StrippedKey, 1);
        log.Log("stored addresses without download grants: " + changed + " rows");
    }

    /// <summary>An http(s) address without its query; any other text as it is.</summary>
    private static string? Stripped(string? address) =>
        address != null && ServiceAddress.IsAccepted(address) && address.Contains('?') ? ServiceAddress.Identity(address) : address;

    /// <summary>
    /// The row names its file by <paramref name="identity"/>. Where a newer row of that address already
    /// exists, the one whose file is on disk stays; the other row goes, and its file only when no row
    /// still names it.
    /// </summary>
    private static async Task Rekey(IFileStorageManager storage, FileStorageModel row, string identity)
    {
        var current = storage.Find(identity);
        if (current != null && storage.FileExists(identity))
        {
            if (current.Path == row.Path || storage.GetAll(r => r.Path == row.Path && r.Id != row.Id).Count > 0)
                storage.Delete(r => r.Id == row.Id);
            else
                await storage.DeleteAsync(row);
            return;
        }
        if (current != null)
            storage.Delete(r => r.Uri == identity);
        storage.Delete(r => r.Id == row.Id);
        row.Uri = identity;
        storage.Create(row);
    }
}
