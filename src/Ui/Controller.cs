using System;
using System.Collections.Generic;

namespace Tinderloft.Ui;

/// A named set of pages of a component; the children's gears follow the selected page.
public sealed class Controller
{
    readonly List<string> pages = new();
    int _selectedIndex = -1;
    EventListener _onChanged;

    public string name { get; }
    public GComponent parent { get; internal set; }
    public int previousIndex { get; private set; } = -1;

    public Controller(string name, IEnumerable<string> pageNames = null)
    {
        this.name = name ?? "";
        if (pageNames != null) pages.AddRange(pageNames);
        if (pages.Count > 0) _selectedIndex = 0;
    }

    public int pageCount => pages.Count;
    public IReadOnlyList<string> pageNames => pages;

    public EventListener onChanged => _onChanged ??= new EventListener(null, "onChanged");

    /// The selected page's index; -1 only for a controller without pages. Out-of-range values are
    /// refused with an exception, as a wrong page index is a mistake of the caller.
    public int selectedIndex
    {
        get => _selectedIndex;
        set
        {
            if (value < -1 || value >= pages.Count)
                throw new ArgumentOutOfRangeException(nameof(value), $"controller {name} has {pages.Count} pages, not page {value}");
            if (value == _selectedIndex) return;
            previousIndex = _selectedIndex;
            _selectedIndex = value;
            parent?.ApplyController(this);
            _onChanged?.Call(this);
        }
    }

    /// The selected page's name; setting a name the controller lacks changes nothing.
    public string selectedPage
    {
        get => _selectedIndex < 0 ? null : pages[_selectedIndex];
        set
        {
            int i = pages.IndexOf(value);
            if (i >= 0) selectedIndex = i;
        }
    }

    public string GetPageName(int index) => pages[index];
    public int GetPageIndex(string pageName) => pages.IndexOf(pageName);
    public bool HasPage(string pageName) => pages.Contains(pageName);

    public void AddPage(string pageName)
    {
        pages.Add(pageName ?? "");
        if (_selectedIndex < 0) _selectedIndex = 0;
    }
}
