using Tinderloft.Engine;

namespace Tinderloft.Ui;

public enum ButtonMode { Common, Check, Radio }

/// A component that reacts to clicks. When it has a controller "button", its pages follow the
/// state: "up", "down" (pressed, or selected), "over" and "selectedOver" when the package has them.
/// Its title is the text of the child "title" and its icon the address of the child "icon".
public class GButton : GComponent
{
    bool _selected, pressed, hovered;
    EventListener _onChanged;
    Controller buttonController;

    public ButtonMode mode = ButtonMode.Common;
    /// Check and radio buttons change their selection when clicked.
    public bool changeStateOnClick = true;

    public const string UP = "up", DOWN = "down", OVER = "over", SELECTED_OVER = "selectedOver";

    public EventListener onChanged => _onChanged ??= new EventListener(this, "onChanged");

    internal void SetUp()
    {
        buttonController = GetController("button");
        UpdateState();
    }

    public bool selected
    {
        get => _selected;
        set
        {
            if (mode == ButtonMode.Common) value = false;
            if (_selected == value) return;
            _selected = value;
            UpdateState();
        }
    }

    public string title
    {
        get => GetChild("title")?.text;
        set { var t = GetChild("title"); if (t != null) t.text = value; }
    }

    public override string text { get => title; set => title = value; }

    public override string icon
    {
        get => GetChild("icon")?.icon;
        set { var t = GetChild("icon"); if (t != null) t.icon = value; }
    }

    public Color titleColor
    {
        get => GetChild("title") is GTextField t ? t.color : Color.Black;
        set { if (GetChild("title") is GTextField t) t.color = value; }
    }

    /// Runs the click handlers as if the player had clicked.
    public void FireClick()
    {
        OnClickedByPointer();
        onClick.Call();
    }

    internal void SetPointerState(bool isPressed, bool isOver)
    {
        if (pressed == isPressed && hovered == isOver) return;
        pressed = isPressed;
        hovered = isOver;
        UpdateState();
    }

    internal override void OnClickedByPointer()
    {
        if (!changeStateOnClick) return;
        if (mode == ButtonMode.Check)
        {
            selected = !_selected;
            _onChanged?.Call();
        }
        else if (mode == ButtonMode.Radio && !_selected)
        {
            selected = true;
            _onChanged?.Call();
        }
    }

    void UpdateState()
    {
        if (buttonController == null) return;
        string page = pressed || _selected ? (hovered && _selected && !pressed && buttonController.HasPage(SELECTED_OVER) ? SELECTED_OVER : DOWN)
            : hovered && buttonController.HasPage(OVER) ? OVER : UP;
        buttonController.selectedPage = page;
    }
}
