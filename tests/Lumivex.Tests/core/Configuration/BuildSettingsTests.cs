/*
 * Checks how BuildSettings loads from a JSON file, how it behaves when the file is absent or
 * malformed, and how a DependencyResolver hands it out. xUnit builds a new instance of the class
 * for each test, so the constructor creates a scratch folder before the test body and Dispose
 * removes it afterwards. Tests that need a file path build it inside that folder, except the one
 * that reads the repository's example file, which FindUp locates from the test output directory.
 */
using Lumivex.Core.Configuration;
using Lumivex.Core.Framework;

namespace Lumivex.Tests.Core.Configuration;

public class BuildSettingsTests : IDisposable
{
    /// <summary>
    /// The random GUID in the name keeps tests and parallel runs from sharing a folder, so the
    /// recursive delete in Dispose only touches this instance's files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "lumivex-settings-" + Guid.NewGuid().ToString("N"));

    public BuildSettingsTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, true);

    [Fact]
    public void A_missing_file_leaves_everything_unconfigured()
    {
        var settings = BuildSettings.Load(Path.Combine(_folder, "absent.json"));

        // Checks for the shared Empty instance itself, so returning a new object with equal values
        // would fail.
        Assert.Same(BuildSettings.Empty, settings);
        Assert.False(settings.HasCommunity);
        var error = Assert.Throws<InvalidOperationException>(() => BuildSettings.Require(settings.RecordSigningKey, "The record-signing key"));
        Assert.Equal("The record-signing key is not configured", error.Message);
    }

    [Fact]
    public void The_file_gives_every_setting_and_ignores_unknown_keys()
    {
        var file = Path.Combine(_folder, BuildSettings.DefaultFileName);
        // The second key starts with a lower-case letter while the others are capitalised, so the
        // load must match names regardless of case; SomethingElse matches no setting and must not
        // cause an error.
        File.WriteAllText(file, """
            {
              "CommunityApiBaseUrl": "http://127.0.0.1:5000/",
              "communityGatewayBaseUrl": "http://127.0.0.1:5001/",
              "CommunityClientId": "client",
              "CommunityApplicationId": "3f2a9c1e-5b7d-4e8f-9a0b-1c2d3e4f5a6b",
              "RecordSigningKey": "0123456789abcdef0123456789abcdef",
              "StoreClientId": "store", "StoreClientToken": "store-token", "StoreServerUrl": "http://127.0.0.1:5002/",
              "SomethingElse": 1
            }
            """);

        var settings = BuildSettings.Load(file);

        Assert.Equal("http://127.0.0.1:5000/", settings.CommunityApiBaseUrl);
        Assert.Equal("http://127.0.0.1:5001/", settings.CommunityGatewayBaseUrl);
        Assert.Equal("0123456789abcdef0123456789abcdef", BuildSettings.Require(settings.RecordSigningKey, "key"));
        Assert.Equal("store-token", settings.StoreClientToken);
        Assert.True(settings.HasCommunity);
        // Searches for only the first 16 of the key's 32 characters, so printing a shortened key
        // fails too.
        Assert.DoesNotContain("0123456789abcdef", settings.ToString());
        Assert.DoesNotContain("store-token", settings.ToString());
    }

    [Fact]
    public void A_broken_file_is_an_error_that_names_it()
    {
        var file = Path.Combine(_folder, "broken.json");
        // The JSON stops right after a colon, so parsing fails before any value is read.
        File.WriteAllText(file, "{ \"CommunityApiBaseUrl\": ");

        var error = Assert.Throws<InvalidDataException>(() => BuildSettings.Load(file));
        Assert.Contains(file, error.Message);
    }

    [Fact]
    public void The_example_file_of_the_repository_reads_as_settings()
    {
        // Ties the test to the real example file: it must keep its community values and a signing
        // key of exactly 32 characters.
        var example = FindUp("settings.example.json");
        var settings = BuildSettings.Load(example);
        Assert.True(settings.HasCommunity);
        Assert.Equal(32, settings.RecordSigningKey!.Length);
    }

    [Fact]
    public void A_registry_without_settings_answers_the_empty_ones()
    {
        Assert.Same(BuildSettings.Empty, new DependencyResolver().GetBuildSettings());
        var registry = new DependencyResolver();
        var settings = new BuildSettings { CommunityClientId = "x" };
        registry.AddImplementation(settings);
        Assert.Same(settings, registry.GetBuildSettings());
    }

    private static string FindUp(string name)
    {
        // Climbs from the output directory towards the root and returns the nearest match; Parent
        // is null at the root, which ends the loop and leads to the exception.
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
        {
            var candidate = Path.Combine(folder.FullName, name);
            if (File.Exists(candidate))
                return candidate;
        }
        throw new FileNotFoundException(name);
    }
}
