using Lumivex.Data;
using Lumivex.GameUI.Common;
using Lumivex.GameUI.MainUI;
using Lumivex.Platform.Scenes;
using Lumivex.Utilities;

namespace Lumivex.GameUI;

/// <summary>
/// A chooser listing one item per catalogue entry, marking the chosen one and announcing a new choice.
/// Items are kept by their unlock id: localised names may repeat, ids are what the service stores.
/// </summary>
public abstract class ThemeItemChoosePanel<TItem, TInfo> : Component
    where TItem : Component
    where TInfo : class, IThemeInfo
{
    public bool Initialized;
    public Node? content;
    public Node? chosenMark;
    public PointerClickHandler? backButton;
    public TItem? itemTemplate;

    private readonly Dictionary<string, TItem> _itemInstances = new(StringComparer.Ordinal);

    public PointerClickHandler BackButton => backButton!;

    public IReadOnlyDictionary<string, TItem> Items => _itemInstances;

    private event Action<TInfo>? ChooseChanged;

    public event Action<TInfo> OnChooseChanged
    {
        add => ChooseChanged += value;
        remove => ChooseChanged -= value;
    }

    protected override void Awake() => MakeSureInitialized();

    /// <summary>Finds the panel's parts; derived panels add their own steps and end by setting <see cref="Initialized"/>.</summary>
    public virtual void InitializePanel()
    {
        content = Node.FindFirstChild("Content", true);
        chosenMark = Node.FindFirstChild("ChosenMark", true);
        backButton = Node.FindFirstChild("Background", true).GetComponentWithThrow<PointerClickHandler>();
        chosenMark!.SetActive(false);
    }

    public void MakeSureInitialized()
    {
        if (!Initialized)
            InitializePanel();
    }

    public virtual void AddItem(string key, string unlockId, TInfo info)
    {
        MakeSureInitialized();
        var item = CreateInstanceAndAdd(key);
        AfterInstanceCreate(key, unlockId, item, info);
    }

    protected abstract void AfterInstanceCreate(string key, string unlockId, TItem item, TInfo info);

    public virtual void OnChooseChange(TInfo info)
    {
        MoveChooseMark(info);
        ChooseChanged?.Invoke(info);
    }

    public virtual void AddInfosAndGenerateItems(IEnumerable<TInfo> infos)
    {
        foreach (var info in infos)
        {
            var id = info.UnlockID ?? throw new InvalidOperationException("a personalisation entry has no unlock id: " + info.Name);
            AddItem(id, id, info);
        }
    }

    /// <summary>A copy of the item template under the content, kept by its key; a repeated key is an error.</summary>
    public TItem CreateInstanceAndAdd(string key)
    {
        if (_itemInstances.ContainsKey(key))
            throw new ArgumentException("An item with the same key has already been added. Key: " + key, nameof(key));
        var template = itemTemplate ?? throw new InvalidOperationException(Node.Name + " has no item template");
        var item = Engine!.Instantiate(template, content);
        item.Node.Name = key;
        item.Node.SetActive(true);
        _itemInstances.Add(key, item);
        return item;
    }

    /// <summary>Puts the mark on the entry's item, at the same spot of every item.</summary>
    public void MoveChooseMark(TInfo target)
    {
        var item = _itemInstances[target.UnlockID ?? string.Empty];
        chosenMark!.SetActive(true);
        chosenMark.SetParent(item.Node, false);
    }

    /// <summary>Name, source and avatar of an entry; shown only while the entry is unlocked.</summary>
    protected static void Fill(ThemeChoiceItem item, TInfo info, string? source, string? avatar, bool unlocked)
    {
        item.nameText?.SetOutsideText(info.Name ?? string.Empty);
        item.authorText?.SetOutsideText(source ?? string.Empty);
        ThemeView.Show(item.avatarImage, avatar);
        item.Node.SetActive(unlocked);
    }
}

/// <summary>A chooser whose items are <see cref="ThemeChoiceItem"/>s.</summary>
public abstract class ThemeItemChoosePanel<TInfo> : ThemeItemChoosePanel<ThemeChoiceItem, TInfo> where TInfo : class, IThemeInfo
{
    /// <summary>Wires the item's button to the panel's choice for this id and fills the item.</summary>
    protected void Wire(ThemeChoiceItem item, string unlockId, Action<string> choose) =>
        item.button?.OnClick.AddListener(() => choose(unlockId));
}
