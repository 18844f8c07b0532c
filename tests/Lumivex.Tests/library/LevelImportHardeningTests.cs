using System.IO.Compression;
using System.Text;
using Lumivex.Core.Import;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Utils;

namespace Lumivex.Tests.Library;

// unpacking writes to the engine log, which the tests of that collection capture
[Collection("EngineLog")]
public class LevelImportHardeningTests : IDisposable
{
    private readonly ImportWorld _world = new();

    public void Dispose() => _world.Dispose();

    private string Incoming(string name) => Path.Combine(_world.Incoming, name);

    /// <summary>A complete package plus one more entry of <paramref name="bytes"/> zeros.</summary>
    private string PackageWithZeros(string name, int bytes)
    {
        var path = Packages.Pez(Incoming(name));
        using var archive = ZipFile.Open(path, ZipArchiveMode.Update, Packages.Cp936);
        using var output = archive.CreateEntry("padding.bin").Open();
        output.Write(new byte[bytes]);
        return path;
    }

    private async Task AssertNothingLeftAsync()
    {
        Assert.Empty(_world.LocalsTree());
        Assert.Empty(await _world.AllAsync<SongModel>());
        Assert.Empty(await _world.AllAsync<LevelModel>());
        Assert.Empty(await _world.AllAsync<ImportedLevelModel>());
    }

    [Fact]
    public async Task An_archive_bomb_is_refused_with_a_player_meant_error_and_nothing_left_behind()
    {
        var calls = new List<string>();
        var command = new LevelImportCommand(PackageWithZeros("bomb.pez", 16 << 20), _world.Resolver)
        {
            OnImportEnd = () => calls.Add("end"),
            OnImportFailed = () => calls.Add("failed"),
            OnImportSuccess = () => calls.Add("success"),
        };
        await command.DoAsync();
        Assert.Equal(["end", "failed"], calls);
        Assert.Contains("\"padding.bin\" unpacks to 16 MiB", Assert.Single(command.ErrorMessages));
        Assert.Contains("ratio beyond 200:1", command.ErrorMessages[0]);
        await AssertNothingLeftAsync();
    }

    [Fact]
    public async Task The_registry_can_give_tighter_bounds_and_a_package_past_them_keeps_nothing()
    {
        _world.Resolver.AddImplementation(new ArchiveLimits { MaxTotalBytes = 4096 });
        var command = new LevelImportCommand(PackageWithZeros("big.pez", 5000), _world.Resolver);
        await command.DoAsync();
        Assert.Contains("more than 4096 bytes", Assert.Single(command.ErrorMessages));
        await AssertNothingLeftAsync();

        // within the bounds the same package imports
        var fine = new LevelImportCommand(Packages.Pez(Incoming("fine.pez")), _world.Resolver);
        await fine.DoAsync();
        Assert.Empty(fine.ErrorMessages);
        Assert.NotNull(fine.Level);
    }
}
