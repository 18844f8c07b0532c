using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;

namespace Lumivex.GameUI.Common;

/// <summary>A dropdown that keeps a data value with each option.</summary>
public class DropdownDataContainer : Component
{
    /// <summary>One option and its data.</summary>
    public class DropdownData
    {
        public DropdownData(OptionData optionData, object? data)
        {
            this.optionData = optionData;
            this.data = data;
        }

        public OptionData optionData;
        public object? data;
    }

    public Dropdown? dropdown;
    private List<DropdownData> _dataList = new();

    public List<DropdownData> options
    {
        get => _dataList;
        set
        {
            if (ReferenceEquals(value, _dataList))
                return;
            _dataList = value;
            ReplaceOptions(_dataList);
        }
    }

    public int CurrentIndex
    {
        get => Require().Value;
        set => Require().Value = value;
    }

    public DropdownData CurrentData => _dataList[Require().Value];

    protected override void Awake()
    {
        dropdown = Node.GetComponent<Dropdown>();
        _dataList = new List<DropdownData>();
    }

    protected override void OnCloned() => _dataList = new List<DropdownData>();

    public void SetOptions<T>(IEnumerable<DropdownData<T>> entries)
    {
        _dataList = new List<DropdownData>(entries);
        ReplaceOptions(_dataList);
    }

    /// <summary>Replaces the data list and appends the options (in step only when the dropdown had none, as after <see cref="ClearOptions"/>).</summary>
    public void AddOptions<T>(IEnumerable<DropdownData<T>> entries)
    {
        _dataList = new List<DropdownData>(entries);
        Require().AddOptions(_dataList.Select(d => d.optionData));
    }

    /// <summary>Empties the dropdown's options; the data list stays.</summary>
    public void ClearOptions() => Require().ClearOptions();

    public T GetOptionsData<T>(int index) => (T)_dataList[index].data!;

    /// <summary>The index of the first entry holding this very object, or −1.</summary>
    public int FindIndex(object? data) => _dataList.FindIndex(d => ReferenceEquals(d.data, data));

    private void ReplaceOptions(List<DropdownData> entries)
    {
        var d = Require();
        d.ClearOptions();
        d.AddOptions(entries.Select(e => e.optionData));
    }

    private Dropdown Require() => dropdown ?? throw new InvalidOperationException("DropdownDataContainer has no dropdown on its node");
}

/// <summary>An option with typed data.</summary>
public class DropdownData<T> : DropdownDataContainer.DropdownData
{
    public DropdownData(string text, T data) : base(new OptionData(text), data)
    {
    }

    public DropdownData(OptionData optionData, T data) : base(optionData, data)
    {
    }

    public T Data => (T)data!;
}
