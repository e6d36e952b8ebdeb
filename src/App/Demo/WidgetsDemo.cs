/*
 * Builds a canvas of sample widgets and wires them so that their handlers report to one shared
 * status line. Build makes sure the input and interface systems exist, then creates the status
 * text first, because the section methods take it and their handlers write to it. The sections are
 * put together from the small helpers at the end, Label, PanelAt, ButtonAt and RoundButton.
 * Creation order matters: later siblings draw over earlier ones, so the backdrop comes first and
 * the dialog last. The handlers only change texts and show or hide the dialog; nothing in the 3D
 * scene is touched.
 */
using System.Numerics;
using Raylib_cs;
using Sandbox.Engine;
using Sandbox.Engine.UI;
using Color = Sandbox.Engine.Color;
using Image = Sandbox.Engine.UI.Image;

namespace Sandbox.App.Demo;

/// <summary>
/// A screen with every interface widget on it, wired to each other, to look at the style and try the controls:
/// buttons, a slider with its number, check boxes, labels in both scripts, a scrolling item grid, the joystick,
/// hold buttons and a closable dialog (Esc).
/// </summary>
public static class WidgetsDemo
{
    private static readonly Color Accent = Color.FromHex("#4C9EFF");
    private static readonly Color Green = Color.FromHex("#34C98A");
    private static readonly Color Red = Color.FromHex("#F0566A");
    private static readonly Color Amber = Color.FromHex("#FFB547");
    private static readonly Color Violet = Color.FromHex("#9B7BFF");
    private static readonly Color TextMain = new(0.95f, 0.96f, 0.98f);
    private static readonly Color TextMuted = new(0.64f, 0.69f, 0.77f);
    /// <summary>
    /// White at 5% opacity lightens whatever lies behind it, so the rows suit any panel colour.
    /// </summary>
    private static readonly Color Card = new(1, 1, 1, 0.05f);

    /// <summary>Builds the demo canvas in the running scene (adding the input and interface systems when missing).</summary>
    public static void Build(Host host)
    {
        // Existing systems are reused, so a second Input does not compete for the same keys. Input
        // comes first because UiSystem takes it in its constructor. Without an open window, as in
        // a headless run, there is no Raylib source to read and null is passed.
        var input = host.GetSystem<Input>() ?? host.AddSystem(new Input(host, Raylib.IsWindowReady() ? PlatformInputSource.ForRaylib() : null));
        _ = host.GetSystem<UiSystem>() ?? host.AddSystem(new UiSystem(host, input));

        var root = host.CreateObject("WidgetsDemo");
        // Canvases with a lower order end up beneath this one.
        root.AddComponent<Canvas>().SortOrder = 10;
        root.AddComponent<RectTransform>();

        var backdrop = Child(root, "Backdrop").AddComponent<Image>();
        backdrop.RectTransform.Stretch();
        // See-through, so the lit 3D showcase stays visible behind the widgets.
        backdrop.Color = Color.FromHex("#1B2A44").WithAlpha(0.35f);
        backdrop.GradientBottom = Color.FromHex("#0D1118").WithAlpha(0.75f);
        // The backdrop covers the whole screen; as a pointer target it would catch presses meant
        // for whatever lies under this canvas.
        backdrop.RaycastTarget = false;

        Header(root);
        var status = Label(root, "Status", "Press a button, drag the slider, scroll the items, use WASD or the stick", 26, TextMuted, TextAlign.Center);
        // Anchor (0.5, 1) is the middle of the top edge and y grows upward, so offsets from the
        // top are negative. The subtitle starts at -110 and is 40 high, which puts the status
        // right below it at -150.
        status.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(1400, 40));

        // The red button is handed back unwired, because the dialog it opens is not built yet.
        var clearMap = ButtonsPanel(root, status);
        SettingsPanel(root, status);
        ItemsPanel(root, status);
        ControlsRow(root, status, input);

        // Built last so that it draws over everything else.
        var dialog = ConfirmDialog(root, status);
        clearMap.WireClick(PressButtonClearMap);

        void PressButtonClearMap()
        {
            // The object switched on here is the dialog's full-screen shade, the parent of the
            // panel; the panel's Closing handler switches the same object off.
            dialog.SetActive(true);
            status.Value = "Dialog open — Esc closes it";
        }
    }

    // ------------------------------------------------------------------ sections

    private static void Header(SceneObject root)
    {
        var title = Label(root, "Title", "Physics Sandbox — interface", 60, TextMain, TextAlign.Center, FontStyle.Bold);
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -44), new Vector2(1400, 76));
        var sub = Label(root, "Subtitle", "Every widget in one place · Все элементы интерфейса", 30, Accent, TextAlign.Center);
        sub.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(1400, 40));
    }

    private static Button ButtonsPanel(SceneObject root, Text status)
    {
        // The three panels share a row: 60 + 540 + 40 gap = 640 for the settings, 640 + 640 + 40 =
        // 1320 for the items, which end at 1860. On a canvas 1920 wide that leaves 60 on both
        // sides, so widening one panel means moving those to its right.
        var panel = PanelAt(root, "ButtonsPanel", new Vector2(60, -200), new Vector2(540, 560), "Buttons");
        // The local handler captures this variable, so the count lives as long as the button's
        // wiring and starts at zero with each build.
        int clicks = 0;
        var counter = Label(panel.SceneObject, "Clicks", "Clicks: 0", 28, TextMuted, TextAlign.Left);
        counter.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -418), new Vector2(460, 40));

        var primary = ButtonAt(panel.SceneObject, "Primary", "Spawn item", Accent, new Vector2(40, -110), new Vector2(460, 84));
        primary.WireClick(PressButtonSpawn);

        var secondary = ButtonAt(panel.SceneObject, "Secondary", "Settings", new Color(1, 1, 1, 0.12f), new Vector2(40, -214), new Vector2(460, 84));
        secondary.WireClick(PressButtonOpenSettings);

        // Two half-width buttons fill the 460 of the rows above: 222 + 16 gap + 222. Rows are 104
        // apart, an 84 high button plus a gap of 20.
        var danger = ButtonAt(panel.SceneObject, "Danger", "Clear map", Red, new Vector2(40, -318), new Vector2(222, 84));
        var disabled = ButtonAt(panel.SceneObject, "Disabled", "Disabled", Green, new Vector2(278, -318), new Vector2(222, 84));
        // Left without a handler; it is there to show the look of a button that cannot be pressed.
        disabled.Interactable = false;

        var hint = Label(panel.SceneObject, "Hint", "The red button opens a dialog; Esc closes the topmost one.", 24, TextMuted, TextAlign.Left);
        hint.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -474), new Vector2(460, 64));
        hint.VerticalAlign = TextVerticalAlign.Top;
        return danger;

        void PressButtonSpawn()
        {
            counter.Value = $"Clicks: {++clicks}";
            status.Value = "Spawn item clicked";
        }

        void PressButtonOpenSettings() => status.Value = "Settings clicked";
    }

    private static void SettingsPanel(SceneObject root, Text status)
    {
        var panel = PanelAt(root, "SettingsPanel", new Vector2(640, -200), new Vector2(640, 560), "Settings · Настройки");
        var o = panel.SceneObject;

        var sensLabel = Label(o, "SensLabel", "Sensitivity", 30, TextMain, TextAlign.Left);
        sensLabel.RectTransform.Place(new Vector2(0, 1), new Vector2(40, -112), new Vector2(380, 44));
        var sensValue = Label(o, "SensValue", "10", 32, Accent, TextAlign.Right, FontStyle.Bold);
        sensValue.RectTransform.Place(new Vector2(0, 1), new Vector2(420, -112), new Vector2(180, 44));

        var slider = Child(o, "Slider").AddComponent<Slider>();
        slider.RectTransform.Place(new Vector2(0, 1), new Vector2(40, -162), new Vector2(560, 56));
        slider.MinValue = 1;
        slider.MaxValue = 20;
        slider.WholeNumbers = true;
        // Set after the range, so that 10 is judged against 1 to 20 and not the slider's initial
        // limits, and without notifying, so that building the screen does not count as a change.
        // The number label's starting text is typed in separately and has to match.
        slider.SetValueWithoutNotify(10);
        slider.WireChange(OnChangeSensSlider);

        // The number is the row's offset from the panel's top. Rows are 60 high and 72 apart,
        // which leaves a gap of 12.
        CheckRow(o, "Music", "Music · Музыка", true, -250, PressCheckBoxMusic);
        CheckRow(o, "Sound", "Sound effects", false, -322, PressCheckBoxSound);

        var divider = Child(o, "Divider").AddComponent<Image>();
        divider.RectTransform.Place(new Vector2(0, 1), new Vector2(40, -400), new Vector2(560, 2));
        divider.Color = new Color(1, 1, 1, 0.08f);
        divider.RaycastTarget = false;

        var wrapped = Label(o, "Wrapped", "Long labels wrap between words inside their box. Длинные подписи переносятся по словам.", 26, TextMuted, TextAlign.Left);
        wrapped.RectTransform.Place(new Vector2(0, 1), new Vector2(40, -420), new Vector2(560, 80));
        wrapped.VerticalAlign = TextVerticalAlign.Top;

        void PressCheckBoxMusic(bool on) => status.Value = $"Music {(on ? "on" : "off")}";

        void PressCheckBoxSound(bool on) => status.Value = $"Sound {(on ? "on" : "off")}";

        void OnChangeSensSlider()
        {
            // The change handler gets no argument, so it reads the slider itself. The cast loses
            // nothing, because WholeNumbers keeps the value on whole steps.
            sensValue.Value = ((int)slider.Value).ToString();
            status.Value = $"Sensitivity {(int)slider.Value}";
        }
    }

    /// <summary>
    /// Builds one caption with its check box. The handler receives the new state after a change by
    /// the player, not the starting state given in on.
    /// </summary>
    private static void CheckRow(SceneObject parent, string name, string caption, bool on, float y, Action<bool> handler)
    {
        var row = Child(parent, name + "Row").AddComponent<Image>();
        row.RectTransform.Place(new Vector2(0, 1), new Vector2(40, y), new Vector2(560, 60));
        row.Color = Card;
        row.CornerRadius = 14;
        // The row is only a background; the check box itself is what takes the press.
        row.RaycastTarget = false;

        var toggle = Child(row.SceneObject, name + "Toggle").AddComponent<Toggle>();
        toggle.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(40, 40));
        // The starting state is set silently and before the handler is wired; otherwise opening
        // the screen would overwrite the status line's first hint.
        toggle.SetIsOnWithoutNotify(on);
        toggle.WireChange(handler);

        var label = Label(row.SceneObject, name + "Label", caption, 28, TextMain, TextAlign.Left);
        label.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(72, 0), new Vector2(460, 44));
    }

    private static void ItemsPanel(SceneObject root, Text status)
    {
        var panel = PanelAt(root, "ItemsPanel", new Vector2(1320, -200), new Vector2(540, 560), "Spawn items");
        var view = Child(panel.SceneObject, "View").AddComponent<ScrollArea>();
        // The 88 margin keeps the scrolling view clear of the panel's caption, which ends 26 + 48
        // = 74 below the top.
        view.RectTransform.Stretch(16, 16, 16, 88);

        var content = Child(view.SceneObject, "Content").AddComponent<GridLayout>();
        // Both anchors lie on the view's top edge and the pivot is at the top, so the content is
        // as wide as the view and a change of height moves only its bottom edge. The first row
        // therefore stays in place.
        content.RectTransform.AnchorMin = new Vector2(0, 1);
        content.RectTransform.AnchorMax = new Vector2(1, 1);
        content.RectTransform.Pivot = new Vector2(0.5f, 1);
        content.RectTransform.SizeDelta = new Vector2(0, 100);
        content.CellSize = new Vector2(150, 176);
        content.Spacing = new Vector2(14, 14);
        content.Padding = 10;
        // Fifteen items in three columns make five rows: 5 · 176 + 4 · 14 + 2 · 10 = 956 high. The
        // view is 560 - 16 - 88 = 456 high, so there is something to scroll.
        content.Columns = 3;
        // Three cells with spacing and padding need 450 + 28 + 20 = 498 of the view's 508, and
        // this setting uses up the rest.
        content.FillWidth = true;
        view.Content = content.RectTransform;

        string[] names = { "Crate", "Barrel", "Ball", "Mine", "Rocket", "Zombie", "Friend", "Turret", "Ramp", "Lamp", "Grenade", "Ящик", "Бочка", "Мяч", "Дрон" };
        Color[] colours = { Amber, Red, Accent, Green, Violet };
        for (int i = 0; i < names.Length; i++)
        {
            // Colours repeat after five tiles and icon shapes after four, so a pair would first
            // repeat at the 21st tile; the fifteen here all look different.
            var c = colours[i % colours.Length];
            var tile = Child(content.SceneObject, "Item" + i).AddComponent<Image>();
            tile.Color = new Color(1, 1, 1, 0.06f);
            tile.CornerRadius = 16;
            tile.OutlineWidth = 2;
            tile.OutlineColor = c.WithAlpha(0.35f);
            // The button sits on the tile's own object, so the whole tile can be pressed. The icon
            // on top is no pointer target and does not get in the way.
            var button = tile.SceneObject.AddComponent<Button>();
            string item = names[i];
            button.WireClick(new ItemHandler(status, item).PressButtonSelectItem);

            var icon = Child(tile.SceneObject, "Icon").AddComponent<Image>();
            icon.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(104, 104));
            icon.Sprite = Icon(c, i % 4);
            icon.RaycastTarget = false;

            var label = Label(tile.SceneObject, "Name", item, 24, TextMain, TextAlign.Center);
            label.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(140, 40));
        }
    }

    private static void ControlsRow(SceneObject root, Text status, Input input)
    {
        var stickArea = Child(root, "Joystick").AddComponent<VirtualJoystick>();
        stickArea.RectTransform.Place(new Vector2(0, 0), new Vector2(60, 40), new Vector2(300, 300));

        var axes = Label(root, "Axes", "", 26, TextMuted, TextAlign.Left);
        axes.RectTransform.Place(new Vector2(0, 0), new Vector2(400, 60), new Vector2(460, 40));
        // Components are created without arguments, so the stick and label are handed over right
        // afterwards through Init.
        axes.SceneObject.AddComponent<AxesReadout>().Init(stickArea, axes);

        var fire = RoundButton(root, "Fire", "FIRE", Red, new Vector2(-60, 60), 150);
        // Fire needs both edges, press and release, to show that it is being held; jump below only
        // needs the finished click.
        fire.WirePress(PressButtonShotDown, PressButtonShotUp);

        var jump = RoundButton(root, "Jump", "JUMP", Accent, new Vector2(-240, 60), 130);
        // This changes the Input system shared with the rest of the program, not just this canvas.
        input.Bindings.Bind("Jump", KeyboardKey.Space);
        jump.WireClick(PressButtonJump);

        var keys = Label(root, "Keys", "Space: jump · Esc: close dialog · Wheel: scroll", 24, TextMuted, TextAlign.Right);
        keys.RectTransform.Place(new Vector2(1, 0), new Vector2(-420, 80), new Vector2(700, 40));

        void PressButtonShotDown() => status.Value = "Firing…";
        void PressButtonShotUp() => status.Value = "Stopped firing";
        void PressButtonJump() => status.Value = "Jump!";
    }

    /// <summary>
    /// Keeps the item's name and the status text for one tile, so that the tiles can share a
    /// handler method and still report their own item.
    /// </summary>
    private sealed class ItemHandler(Text status, string item)
    {
        public void PressButtonSelectItem() => status.Value = $"Selected {item}";
    }

    /// <summary>
    /// Returns the shade, not the panel, because the shade is what has to be shown and hidden as a
    /// whole.
    /// </summary>
    private static SceneObject ConfirmDialog(SceneObject root, Text status)
    {
        var shade = Child(root, "DialogShade").AddComponent<Image>();
        shade.RectTransform.Stretch();
        // Unlike the backdrop, the shade stays a pointer target, so the widgets behind it cannot
        // be pressed while the dialog is open.
        shade.Color = new Color(0.02f, 0.03f, 0.05f, 0.6f);

        var panel = Child(shade.SceneObject, "ConfirmDialog").AddComponent<Panel>();
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 360));
        panel.CloseOnEscape = true;
        panel.Color = panel.Color.WithAlpha(1f);
        // Closing is the one place that hides the shade, so Esc, Cancel and Clear end the same
        // way. A new way to close should go through the panel's Close too.
        panel.Closing += () => { shade.SceneObject.SetActive(false); status.Value = "Dialog closed"; };

        var title = Label(panel.SceneObject, "Title", "Clear the map?", 44, TextMain, TextAlign.Center, FontStyle.Bold);
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -44), new Vector2(640, 60));
        var body = Label(panel.SceneObject, "Body", "Every placed item will be removed. Все предметы будут удалены.", 28, TextMuted, TextAlign.Center);
        body.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -116), new Vector2(620, 90));

        var cancel = ButtonAt(panel.SceneObject, "Cancel", "Cancel", new Color(1, 1, 1, 0.12f), new Vector2(40, -250), new Vector2(300, 80));
        cancel.WireClick(PressButtonCancel);
        var confirm = ButtonAt(panel.SceneObject, "Confirm", "Clear", Red, new Vector2(380, -250), new Vector2(300, 80));
        confirm.WireClick(PressButtonConfirmClearMap);

        // Hidden only once it is fully built, so the demo starts with the dialog closed.
        shade.SceneObject.SetActive(false);
        return shade.SceneObject;

        void PressButtonCancel() => panel.Close();

        void PressButtonConfirmClearMap()
        {
            // Close comes first because its Closing handler writes "Dialog closed"; the next line
            // then replaces that. In the opposite order the player would not see "Map cleared".
            panel.Close();
            status.Value = "Map cleared";
        }
    }

    // ------------------------------------------------------------------ building blocks

    private static SceneObject Child(SceneObject parent, string name) => parent.CreateChild(name);

    private static Text Label(SceneObject parent, string name, string value, float size, Color color, TextAlign align, FontStyle style = FontStyle.Regular)
    {
        var t = Child(parent, name).AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        t.Align = align;
        t.Style = style;
        return t;
    }

    private static Panel PanelAt(SceneObject root, string name, Vector2 topLeft, Vector2 size, string title)
    {
        var panel = Child(root, name).AddComponent<Panel>();
        panel.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), topLeft, size);
        var caption = Label(panel.SceneObject, "Caption", title, 36, TextMain, TextAlign.Left, FontStyle.Bold);
        // The caption is inset by 40 on both sides, hence the width less 80; a panel must be wider
        // than that.
        caption.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -26), new Vector2(size.X - 80, 48));
        return panel;
    }

    private static Button ButtonAt(SceneObject parent, string name, string caption, Color color, Vector2 topLeft, Vector2 size)
    {
        var image = Child(parent, name).AddComponent<Image>();
        image.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), topLeft, size);
        image.Color = color;
        image.CornerRadius = 18;
        image.Shadow = 6;
        var button = image.SceneObject.AddComponent<Button>();
        var label = Label(image.SceneObject, "Label", caption, 32, Color.White, TextAlign.Center, FontStyle.Bold);
        label.RectTransform.Stretch(12, 0, 12, 0);
        return button;
    }

    private static Button RoundButton(SceneObject root, string name, string caption, Color color, Vector2 offset, float size)
    {
        var image = Child(root, name).AddComponent<Image>();
        // Anchor and pivot are both the bottom-right corner, so x offsets are negative. Fire
        // covers 60 to 210 from the right edge and jump starts at 240, leaving a gap of 30.
        image.RectTransform.Place(new Vector2(1, 0), new Vector2(1, 0), offset, new Vector2(size, size));
        image.Color = color.WithAlpha(0.9f);
        // Half the side length as corner radius turns the square into a circle.
        image.CornerRadius = size / 2;
        image.Shadow = 8;
        image.OutlineWidth = 3;
        image.OutlineColor = new Color(1, 1, 1, 0.35f);
        var button = image.SceneObject.AddComponent<Button>();
        var label = Label(image.SceneObject, "Label", caption, 30, Color.White, TextAlign.Center, FontStyle.Bold);
        label.RectTransform.Stretch();
        return button;
    }

    // A soft-edged icon drawn from a distance function: 0 ball, 1 box, 2 diamond, 3 ring.
    private static Sprite Icon(Color c, int kind) => Sprite.Create(128, 128, (x, y) =>
    {
        // Maps pixel centres to -1 to 1 with the sprite's middle at 0: pixel 0 gives -0.992 and
        // pixel 127 gives 0.992. A pixel is 1/64 wide in these units, so 64 has to stay half the
        // sprite's size.
        float u = (x + 0.5f) / 64f - 1f, v = (y + 0.5f) / 64f - 1f;
        // Distance to the outline: negative inside, zero on the edge, positive outside. The ring
        // is the band from 0.38 to 0.78 around the centre, and it also serves any kind above 2.
        float d = kind switch
        {
            0 => MathF.Sqrt(u * u + v * v) - 0.78f,
            1 => RoundedBox(u, v, 0.62f, 0.18f),
            2 => (MathF.Abs(u) + MathF.Abs(v)) / 1.2f - 0.7f,
            _ => MathF.Abs(MathF.Sqrt(u * u + v * v) - 0.58f) - 0.2f,
        };
        // Multiplying by 64 turns the distance into pixels, so opacity falls from 1 to 0 within
        // one pixel across the edge: half a pixel inside gives 1, the edge itself 0.5.
        float alpha = Math.Clamp(0.5f - d * 64f, 0f, 1f);
        // Shades from 1.15 at the corner where u and v are lowest to 0.55 at the opposite one. The
        // brightest values go past 1, which is why the channels are capped below.
        float light = 1.15f - 0.45f * (v + 1f) * 0.5f - 0.15f * (u + 1f) * 0.5f;
        return new Color(MathF.Min(1, c.R * light), MathF.Min(1, c.G * light), MathF.Min(1, c.B * light), alpha);
    }, "icon");

    private static float RoundedBox(float u, float v, float half, float r)
    {
        // Measures from an inner box shrunk by the corner radius, then takes the radius off again.
        // With half 0.62 and r 0.18, the point (0.62, 0) gives qx = 0.18 and a result of 0, the
        // edge; the centre gives -0.44 - 0.18 = -0.62.
        float qx = MathF.Abs(u) - half + r, qy = MathF.Abs(v) - half + r;
        float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    /// <summary>Shows the joystick's axes as they change.</summary>
    private sealed class AxesReadout : Component
    {
        private VirtualJoystick? _stick;
        private Text? _label;

        public void Init(VirtualJoystick stick, Text label)
        {
            _stick = stick;
            _label = label;
        }

        protected override void OnUpdate()
        {
            // Updates may arrive before Init has supplied both references; until then the label is
            // left alone.
            if (_stick is null || _label is null) return;
            // The three format parts are for positive, negative and zero: 0.5 shows as +0.50, -0.5
            // as -0.50 and a resting stick as 0.00.
            _label.Value = $"Stick  H {_stick.Horizontal:+0.00;-0.00;0.00}   V {_stick.Vertical:+0.00;-0.00;0.00}";
        }
    }
}
