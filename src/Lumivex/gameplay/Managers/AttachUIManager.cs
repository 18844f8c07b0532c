using Lumivex.Gameplay.Controls;
using Lumivex.Utilities;

namespace Lumivex.Gameplay.Managers;

/// <summary>The game scene's interface elements that a chart line may drive, by key.</summary>
public class AttachUIManager : SceneSingleton<AttachUIManager>
{
    public Dictionary<string, AttachUIControl> UIDict { get; } = new(StringComparer.Ordinal);

    /// <summary>The element stored under the key, blanks at both ends ignored; null when none.</summary>
    public AttachUIControl? GetUIByKey(string? key)
    {
        if (key == null)
            return null;
        return UIDict.TryGetValue(key.Trim(), out var control) && control != null ? control : null;
    }
}
