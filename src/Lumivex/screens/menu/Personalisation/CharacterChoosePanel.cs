/*
 * Lets the player pick the menu character with no animation or delay. A click goes from the item
 * through Choose to the theme manager, and then OnChooseChange moves the mark and tells listeners.
 */
using Lumivex.Core.Framework;
using Lumivex.Data;
using Lumivex.GameUI.MainUI;
using Lumivex.Global;

namespace Lumivex.GameUI;

/// <summary>The character chooser: a choice applies at once, also for the character already chosen.</summary>
public class CharacterChoosePanel : ThemeItemChoosePanel<CharacterInformation>
{
    private IGameThemeManager _gameThemeManager = null!;
    private CharacterInformation[] _infos = Array.Empty<CharacterInformation>();

    public override void InitializePanel()
    {
        base.InitializePanel();
        _gameThemeManager = GameApplication.DependencyResolver.GetImplementation<IGameThemeManager>();
        Initialized = true;
    }

    /// <summary>
    /// Needs the current character's item to exist already, because the mark is placed by looking
    /// up its unlock id.
    /// </summary>
    protected override void Start() => MoveChooseMark(_gameThemeManager.GetCurrentCharacter());

    public override void AddInfosAndGenerateItems(IEnumerable<CharacterInformation> infos)
    {
        // Copies the sequence first, so a lazy one is enumerated just once and the items come from
        // the same entries that are kept.
        _infos = infos.ToArray();
        base.AddInfosAndGenerateItems(_infos);
    }

    protected override void AfterInstanceCreate(string key, string unlockId, ThemeChoiceItem item, CharacterInformation info)
    {
        Wire(item, unlockId, Choose);
        Fill(item, info, info.source, info.avatar, _gameThemeManager.GetCharacterUnlocked(unlockId));
    }

    private void Choose(string unlockId)
    {
        // Stored before it is read back below. With no test for the current id, a repeated click
        // raises the change event again.
        _gameThemeManager.SetCurrentCharacter(unlockId);
        OnChooseChange(_gameThemeManager.GetCurrentCharacter());
    }
}
