using Lumivex.Gameplay.Models;

namespace Lumivex.Framework.Navigation;

/// <summary>Carries a play into the game scene.</summary>
public sealed class GameSceneMeta : NavigationFrameMeta
{
    public GameSceneMeta(GamePlayContext context) : base(NavigationSceneNames.GameScene)
    {
        AddDependency(typeof(GamePlayContext), context ?? throw new ArgumentNullException(nameof(context)));
    }
}

/// <summary>Carries a finished play to the result screen.</summary>
public sealed class EndingSceneMeta : NavigationFrameMeta
{
    public EndingSceneMeta(GamePlayContext context) : base(NavigationSceneNames.EndingScene)
    {
        AddDependency(typeof(GamePlayContext), context ?? throw new ArgumentNullException(nameof(context)));
    }
}
