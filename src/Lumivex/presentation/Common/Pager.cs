/*
 * Keeps a 0-based page index and a page count, and shows them as 1-based text. The buttons, wired
 * in Awake, move the index within 0..count − 1, refresh the text and then raise PageChanged.
 * Setting the properties only refreshes the text, so code that wants listeners told must call
 * UpdatePage itself.
 */
using System.Globalization;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.GameUI.Common;

/// <summary>A page switcher: previous and next buttons around a "page/count" text.</summary>
public class Pager : Component
{
    public Button? addButton;
    public Button? subtractButton;
    public UIText? pageText;

    private int _pageCount;
    private int _pageIndex;

    /// <summary>Raised with the new page index when a button turns the page (or on <see cref="UpdatePage"/>).</summary>
    public event Action<int>? PageChanged;

    public int PageCount
    {
        get => _pageCount;
        set
        {
            if (_pageCount == value)
                return;
            _pageCount = value;
            RefreshText();
        }
    }

    public int PageIndex
    {
        get => _pageIndex;
        // Stored as given, without a check against the count; only the buttons keep to the range.
        set
        {
            if (_pageIndex == value)
                return;
            _pageIndex = value;
            RefreshText();
        }
    }

    /// <summary>The text for a count and a 0-based index.</summary>
    public static string FormatPage(int pageIndex, int pageCount) => pageCount switch
    {
        < 0 => "?/?",
        0 => "0/0",
        _ => string.Format(CultureInfo.InvariantCulture, "{0}/{1}", pageIndex + 1, pageCount),
    };

    public void UpdatePage() => PageChanged?.Invoke(_pageIndex);

    protected override void Awake()
    {
        addButton?.OnClick.AddListener(Next);
        subtractButton?.OnClick.AddListener(Previous);
        RefreshText();
    }

    protected override void OnCloned() => PageChanged = null;

    private void Next()
    {
        // With 3 pages, index 2 is the last, and with a count of 0 or less the button does
        // nothing.
        if (_pageIndex + 1 >= _pageCount)
            return;
        _pageIndex++;
        RefreshText();
        // Raised last, so handlers find the index and the text already updated.
        UpdatePage();
    }

    private void Previous()
    {
        if (_pageIndex - 1 < 0)
            return;
        _pageIndex--;
        RefreshText();
        UpdatePage();
    }

    private void RefreshText()
    {
        if (pageText != null)
            pageText.Value = FormatPage(_pageIndex, _pageCount);
    }
}
