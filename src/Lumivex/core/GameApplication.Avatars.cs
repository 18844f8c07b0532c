using Lumivex.Core.Configuration;

namespace Lumivex;

public static partial class GameApplication
{
    /// <summary>The avatar packaged with the game, shown for the offline player.</summary>
    public const string OfflineAvatar = "streaming://UI/DefaultAvatar.png";

    /// <summary>
    /// The community's default avatar for players who have not chosen one (a setting of the build);
    /// the packaged picture while none is configured.
    /// </summary>
    public static string DefaultAvatar
    {
        get
        {
            var configured = DependencyResolverOrNull?.GetBuildSettings().DefaultAvatarUrl;
            return string.IsNullOrWhiteSpace(configured) ? OfflineAvatar : configured;
        }
    }

    /// <summary>Runs <see cref="PreInitialize"/> on demand, for tools that start without the host's hooks.</summary>
    public static void ManualInitializeDependency() => PreInitialize();
}
